using System.Text.Json.Serialization;

namespace Rampart.Shell.startup.records;

/// <summary>The server-list reply.</summary>
public sealed class ServerInfoData
{
    public ServerInfoSubData[] serverInfos = [];

    /// <summary>The first server marked as default; the last one when none is marked; none when the list is empty.</summary>
    [JsonIgnore]
    public ServerInfoSubData? defaultServerData =>
        serverInfos.FirstOrDefault(s => s.defaultServer) ?? serverInfos.LastOrDefault();

    public static ServerInfoData FromJson(string json) => RecordJson.Parse<ServerInfoData>(json);
}
