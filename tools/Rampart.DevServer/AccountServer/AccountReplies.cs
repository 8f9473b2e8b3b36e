using System.Text.Json.Nodes;

namespace Rampart.DevServer.AccountServer;

/// <summary>The JSON replies of the account server, built from the switches, the bundle records and the server list.</summary>
internal sealed class AccountReplies(DevServerOptions options, DevSwitches switches, BundleRecords records)
{
    /// <summary>The full-info record: server state, app version state, both bundle groups and the game servers.</summary>
    public JsonObject FullInfo()
    {
        // One reading of the switches: a change while the reply is built must not give it half of each setting.
        var now = switches.current;
        var rstInfo = new JsonObject
        {
            ["serverCode"] = now.serverCode,
            ["serverMsg"] = now.message,
            ["serverUrl"] = now.redirectUrl,
            ["hasUpdate"] = now.forceUpdate,
            ["forceUpdate"] = now.forceUpdate,
            ["urls"] = Strings(now.updateUrls),
            ["releasenotes"] = "",
            ["serverInfos"] = ServerList(),
        };
        if (records.Read(BundleRecords.AssetGroup) is { } assets) rstInfo["bundleManifest"] = assets;
        if (records.Read(BundleRecords.ScriptGroup) is { } scripts) rstInfo["luaManifest"] = scripts;
        return new JsonObject
        {
            ["code"] = 1,
            ["msg"] = now.message,
            ["guid"] = 10000,
            ["serverId"] = options.gameServers.FirstOrDefault(s => s.defaultServer)?.serverId ?? 1,
            ["rate"] = 0,
            ["fiveRate"] = 0,
            ["rstInfo"] = rstInfo,
        };
    }

    /// <summary>The record of one bundle group, or null when the content has none.</summary>
    public JsonObject? Group(string group) => records.Read(group);

    public JsonObject ServerState()
    {
        var now = switches.current;
        return new JsonObject
        {
            ["code"] = now.serverCode,
            ["msg"] = now.message,
            ["url"] = now.redirectUrl,
        };
    }

    public JsonObject AppVersion()
    {
        var now = switches.current;
        return new JsonObject
        {
            ["packageId"] = options.packageId,
            ["version"] = options.appVersion,
            ["language"] = "1",
            ["hasUpdate"] = now.forceUpdate,
            ["forceUpdate"] = now.forceUpdate,
            ["urls"] = Strings(now.updateUrls),
            ["releasenotes"] = "",
        };
    }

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
