namespace Rampart.Engine.Tests;

// Test classes run in parallel: each test's engine is its own. These collections hold the few that share more.

/// <summary>Tests that change process-wide settings (the font override, the URL launcher): they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideSettings
{
    public const string Name = "process-wide settings";
}

/// <summary>Tests that register component types and read the registry by simple name, and share the template fixtures' call log.</summary>
[CollectionDefinition(Name)]
public sealed class ComponentTypes
{
    public const string Name = "component types";
}
