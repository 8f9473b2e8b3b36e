using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rampart.DevServer.AccountServer;

/// <summary>
/// The bundle tool's group records (GROUP.json), with the URLs the tool left empty pointing at this content server.
/// Read on every request, so a rebuild of the content is served without a restart.
/// </summary>
internal sealed class BundleRecords(string contentDir, Func<string> contentBaseUrl)
{
    public const string AssetGroup = "Bundles";
    public const string ScriptGroup = "LuaPlugins";

    /// <summary>The record of <paramref name="group"/>, or null when the content has no such group.</summary>
    public JsonObject? Read(string group)
    {
        var path = Path.Combine(contentDir, group + ".json");
        if (!File.Exists(path)) return null;
        JsonObject record;
        try
        {
            record = JsonNode.Parse(File.ReadAllBytes(path))?.AsObject()
                ?? throw new InvalidDataException($"bundle record '{path}' is empty");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"bundle record '{path}' is not valid JSON: {ex.Message}", ex);
        }
        FillUrls(record, group, group);
        if (record["resources"] is JsonArray resources)
            foreach (var resource in resources.OfType<JsonObject>())
                FillUrls(resource, group, resource["name"]?.GetValue<string>() ?? "");
        return record;
    }

    private void FillUrls(JsonObject entry, string group, string bundle)
    {
        if (entry["urls"] is JsonArray { Count: > 0 }) return;
        entry["urls"] = new JsonArray(JsonValue.Create(contentBaseUrl() + Uri.EscapeDataString(group) + "/" + Uri.EscapeDataString(bundle)));
    }
}
