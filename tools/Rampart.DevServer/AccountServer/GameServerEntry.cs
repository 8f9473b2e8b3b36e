namespace Rampart.DevServer.AccountServer;

/// <summary>One game server of the server list, with the member names the client's records use.</summary>
public sealed record GameServerEntry(int serverId, string serverName, string serverHost, int serverPort, bool defaultServer = false)
{
    public string packageId { get; init; } = DevServerOptions.DefaultPackageId;
    public int serverState { get; init; } = 1;
    public string stateInfo { get; init; } = "";
    public int serverTag { get; init; }
}
