using Rampart.Engine.Bundles;
using System.Text.Json;

namespace Rampart.Shell.script_host;

/// <summary>
/// The script reference table: GUID → asset path of a script file, read once from "Assets/refCache.json" in the
/// "refcache" bundle of the plugin group and kept for the run.
/// </summary>
public static class LuaReferenceCache
{
    public const string AssetPath = "Assets/refCache.json";

    private static Dictionary<string, string>? _dict;

    /// <summary>The asset path of the script with this GUID; an unknown GUID is an error.</summary>
    public static string GUIDToPath(string guid)
    {
        _dict ??= Read();
        return _dict.TryGetValue(guid, out var path)
            ? path
            : throw new KeyNotFoundException($"no script with GUID '{guid}' in the reference table {AssetPath}");
    }

    /// <summary>Forgets the table, so that the next use reads it again (a fresh run in tests).</summary>
    internal static void Reset() => _dict = null;

    private static Dictionary<string, string> Read()
    {
        var manager = LuaManager.Instance;
        if (manager.pluginFolder is null && LuaManager.bundleManager?.GetBundleLoader(LuaManager.RefCacheBundleName) is not { isLoaded: true })
            throw new InvalidOperationException($"the script reference table {AssetPath} needs the bundle '{LuaManager.RefCacheBundleName}' of {LuaManager.PluginGroupName}, which is not loaded");
        var bytes = manager.PluginAsset(LuaManager.RefCacheBundleName, AssetPath)
            ?? throw new InvalidOperationException($"the bundle '{LuaManager.RefCacheBundleName}' holds no text asset {AssetPath}");
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(new TextAsset(AssetPath, bytes).text)
                ?? throw new InvalidDataException("it is null");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"the script reference table {AssetPath} is not a JSON object of strings: {ex.Message}", ex);
        }
    }
}
