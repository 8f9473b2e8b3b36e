/*
 * Holds one entry of the server list, filled by exact field name.
 */
namespace Rampart.Shell.startup.records;

/// <summary>One game server.</summary>
public sealed class ServerInfoSubData
{
    public int serverId;
    public string packageId = "";
    public string serverHost = "";
    public int serverPort;
    public bool defaultServer;
    /// <summary>
    /// An entry that omits this member reads as 1, not 0.
    /// </summary>
    public int serverState = 1;
    public string stateInfo = "";
    public string serverName = "";
    public int serverTag;
}
