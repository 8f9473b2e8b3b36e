namespace Rampart.App;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    public bool headless { get; init; }
    public int? frames { get; init; }
    public string? screenshotPath { get; init; }
    public int? screenshotFrame { get; init; }
    public string? dataDir { get; init; }
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public string? scene { get; init; }
    public string? font { get; init; }

    /// <summary>Where the per-frame costs go as CSV at exit.</summary>
    public string? statsPath { get; init; }

    /// <summary>The account server's base URL (ending in "/"); none starts the embedded dev server.</summary>
    public string? server { get; init; }

    /// <summary>Switches of the embedded dev server, by name, in command-line order.</summary>
    public IReadOnlyList<(string name, string value)> devSwitches { get; init; } = [];

    /// <summary>Store the consent as given before the startup screen asks.</summary>
    public bool acceptTerms { get; init; }

    /// <summary>The game's bot plays instead of the player and the process ends with the battle's result.</summary>
    public bool bot { get; init; }
    public bool help { get; init; }

    /// <summary>A Lua file to run headless in the game's Lua state, instead of the app; with <see cref="scriptArgs"/>.</summary>
    public string? script { get; init; }

    /// <summary>What follows "--": the script's arguments, its <c>arg[1]</c> on.</summary>
    public IReadOnlyList<string> scriptArgs { get; init; } = [];

    /// <summary>A folder the Lua plugins are read from instead of the script bundles, reloaded when a file changes.</summary>
    public string? scriptsFolder { get; init; }

    /// <summary>The frame on which the screenshot is taken: the one asked for, else the last frame, else frame 10.</summary>
    public int effectiveScreenshotFrame => screenshotFrame ?? frames ?? 10;

    /// <summary>How many frames to run: as asked; with only a screenshot asked for, up to the screenshot; else no limit.</summary>
    public int? effectiveFrames => frames ?? (screenshotPath is null ? null : effectiveScreenshotFrame);
}
