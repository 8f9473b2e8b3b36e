namespace Rampart.DevServer;

/// <summary>How to start the local stack: the bundle tool's output to serve, the ports, the switches to set.</summary>
public sealed record LocalServersOptions
{
    /// <summary>The bundle tool's output folder.</summary>
    public required string contentDir { get; init; }

    /// <summary>The account and content server's port; 0 takes a free one.</summary>
    public int accountPort { get; init; }

    /// <summary>The game server's port; 0 takes a free one.</summary>
    public int gamePort { get; init; }

    /// <summary>The relay test endpoint's port, the same on each of its addresses; 0 takes a free one.</summary>
    public int relayTestPort { get; init; }

    public string appVersion { get; init; } = "1.0.0";

    /// <summary>The dev server's data folder, where it keeps the key pair it signs the manifests with; null serves them unsigned.</summary>
    public string? dataDir { get; init; }

    /// <summary>The score board's SQLite file; null keeps it in <see cref="dataDir"/> (or, without one, only while the servers run).</summary>
    public string? scoreBoardFile { get; init; }

    /// <summary>Dev switches by name, as <see cref="DevSwitches.Set"/> takes them.</summary>
    public IReadOnlyList<(string name, string value)> switches { get; init; } = [];
}
