using Rampart.Engine.Headless;
using Rampart.Engine.Rendering;
using Rampart.Engine.Timing;

namespace Rampart.Engine;

/// <summary>How an engine is started: its backend, clock and folders.</summary>
public sealed record EngineOptions
{
    public IBackend backend { get; init; } = new HeadlessBackend();
    public IClock clock { get; init; } = new SystemClock();

    /// <summary>The app's data folder (preferences, log, caches); created when missing.</summary>
    public required string dataPath { get; init; }

    /// <summary>The built-in resources folder shipped next to the executable.</summary>
    public string builtinPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "builtin");

    /// <summary>The read-only folder of bundles carried by the app package.</summary>
    public string packageAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "package");

    public string appVersion { get; init; } = "0.0.0";
    public string appIdentifier { get; init; } = "com.quillmarsh.duskrampart";

    /// <summary>Name of the log file written in the data folder; null for none.</summary>
    public string? logFileName { get; init; } = "rampart.log";

    /// <summary>Also write the console log to stderr.</summary>
    public bool logToStderr { get; init; }
}
