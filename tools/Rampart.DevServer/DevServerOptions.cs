using Rampart.DevServer.AccountServer;
using Rampart.DevServer.GameServer;

namespace Rampart.DevServer;

/// <summary>How to start the dev servers: the bundle tool's output folder, the game servers to list, the port.</summary>
public sealed record DevServerOptions
{
    public const string DefaultPackageId = "com.quillmarsh.duskrampart";

    /// <summary>The bundle tool's output folder: GROUP.json records and GROUP/ folders of bundles.</summary>
    public required string contentDir { get; init; }

    public IReadOnlyList<GameServerEntry> gameServers { get; init; } = [];

    /// <summary>The loopback port; 0 takes a free one.</summary>
    public int port { get; init; }

    /// <summary>The app version the app-version endpoint names as current.</summary>
    public string appVersion { get; init; } = "1.0.0";

    public string packageId { get; init; } = DefaultPackageId;

    /// <summary>
    /// The dev server's own data folder: with one, the manifests it serves are signed with a key pair kept there
    /// (made on first use), and <see cref="DevServer.manifestPublicKeyPem"/> is its public key; without, they are
    /// served as the bundle tool made them.
    /// </summary>
    public string? dataDir { get; init; }

    /// <summary>
    /// The score board's SQLite file; null keeps it as <see cref="ScoreBoard.ScoreStore.FileName"/> in <see cref="dataDir"/>,
    /// or, without a data folder, in a temporary folder removed when the server stops.
    /// </summary>
    public string? scoreBoardFile { get; init; }

    /// <summary>The counters of the game server that <c>GET /status</c> reports; null reports none.</summary>
    public Func<GameServerCounters>? gameCounters { get; init; }

    /// <summary>
    /// The clock the content server's speed limit runs on; a test gives one that moves with its frames, so that a
    /// download spans the same frames however busy the machine is.
    /// </summary>
    public TimeProvider time { get; init; } = TimeProvider.System;
}
