using System.Text.Json.Nodes;

namespace Rampart.DevServer.AccountServer;

/// <summary>The JSON replies of the account server, built from the switches, the bundle records and the server list.</summary>
internal sealed class AccountReplies(DevServerOptions options, DevSwitches switches, BundleRecords records)
{
    /// <summary>The full-info record: server state, app version state, both bundle groups and the game servers.</summary>
    public JsonObject FullInfo()
    {
        var rstInfo = new JsonObject
        {
            ["serverCode"] = switches.serverCode,
            ["serverMsg"] = switches.message,
            ["serverUrl"] = switches.redirectUrl,
            ["hasUpdate"] = switches.forceUpdate,
            ["forceUpdate"] = switches.forceUpdate,
            ["urls"] = Strings(switches.updateUrls),
            ["releasenotes"] = "",
            ["serverInfos"] = ServerList(),
        };
        if (records.Read(BundleRecords.AssetGroup) is { } assets) rstInfo["bundleManifest"] = assets;
        if (records.Read(BundleRecords.ScriptGroup) is { } scripts) rstInfo["luaManifest"] = scripts;
        return new JsonObject
        {
            ["code"] = 1,
            ["msg"] = switches.message,
            ["guid"] = 10000,
            ["serverId"] = options.gameServers.FirstOrDefault(s => s.defaultServer)?.serverId ?? 1,
            ["rate"] = 0,
            ["fiveRate"] = 0,
            ["rstInfo"] = rstInfo,
        };
    }

    /// <summary>The record of one bundle group, or null when the content has none.</summary>
    public JsonObject? Group(string group) => records.Read(group);

    public JsonObject ServerState() => new()
    {
        ["code"] = switches.serverCode,
        ["msg"] = switches.message,
        ["url"] = switches.redirectUrl,
    };

    public JsonObject AppVersion() => new()
    {
        ["packageId"] = options.packageId,
        ["version"] = options.appVersion,
        ["language"] = "1",
        ["hasUpdate"] = switches.forceUpdate,
        ["forceUpdate"] = switches.forceUpdate,
        ["urls"] = Strings(switches.updateUrls),
        ["releasenotes"] = "",
    };

    public JsonObject ServerInfo() => new() { ["serverInfos"] = ServerList() };

    private JsonArray ServerList() => new([.. options.gameServers.Select(s => (JsonNode)new JsonObject
    {
        ["serverId"] = s.serverId,
        ["packageId"] = s.packageId,
        ["serverHost"] = s.serverHost,
        ["serverPort"] = s.serverPort,
        ["defaultServer"] = s.defaultServer,
        ["serverState"] = s.serverState,
        ["stateInfo"] = s.stateInfo,
        ["serverName"] = s.serverName,
        ["serverTag"] = s.serverTag,
    })]);

    private static JsonArray Strings(IEnumerable<string> values) => new([.. values.Select(v => (JsonNode?)JsonValue.Create(v))]);
}
