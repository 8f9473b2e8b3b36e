namespace Rampart.BundleTool;

/// <summary>One group written by a build: its bundles in manifest order, its manifest bundle file and its record file.</summary>
public sealed record BuiltGroup(string name, IReadOnlyList<BuiltBundle> bundles, string manifestPath, string recordPath);
