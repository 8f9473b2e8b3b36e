using System.Collections;
using System.Text.Json;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Storage;
using Rampart.Engine.Timing;
using Rampart.Shell.assets;
using Rampart.Shell.platform;
using Rampart.Shell.script_host;
using Rampart.Shell.startup.records;

namespace Rampart.Shell.startup.updater;

/// <summary>
/// The script version that last booted the game (its plugin said the game is up), kept so that a new version
/// that cannot boot is not the end of the game: while a new version is stored, the cache keeps the last good
/// version's bundles; when the new one fails to boot (an entry script raises an error, or the game is not up
/// within the build's boot time), the flow falls back to the last good version once, says so in the log and in
/// analytics, and the next start offers the new version again. Once a version has booted, it becomes the last
/// good one and the cache lets the older versions go.
/// </summary>
internal sealed class LastGoodScripts
{
    /// <summary>Where the last good script record is kept: its JSON, as the account server sent it.</summary>
    public const string PreferenceKey = "LastGoodLuaPlugins";

    /// <summary>The analytics event of a fall-back, with the failed and the restored version.</summary>
    public const string FallbackEvent = "scriptfallback";

    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true };

    private bool _booted;
    private bool _fellBack;
    private string? _failure;

    /// <summary>The stored last good record, or null when none booted yet (or the stored one is unreadable).</summary>
    public static AssetBundleData? Stored()
    {
        var json = Preferences.GetString(PreferenceKey, "");
        if (json.Length == 0) return null;
        try { return AssetBundleData.FromJson(json); }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidDataException)
        {
            ConsoleLog.Warning($"the stored last good script version is unreadable and is forgotten: {ex.Message}");
            Preferences.DeleteKey(PreferenceKey);
            return null;
        }
    }

    /// <summary>Before the script stages store <paramref name="next"/>: the last good version's bundles stay in the cache.</summary>
    public void BeforeScriptStages(AssetBundleData next)
    {
        if (Stored() is not { } good || good.version == next.version) return;
        var cache = BundleCache.current;
        foreach (var url in good.urls.Concat(good.resources.SelectMany(r => r.urls))) cache.RetainVersions(url);
    }

    /// <summary>
    /// Runs while the game scene boots the scripts of <paramref name="running"/>; when they fail to boot and a last
    /// good version differs from them, starts a fresh Lua state and calls <paramref name="fallBack"/> with that
    /// version's record, once per run.
    /// </summary>
    public IEnumerator WatchBoot(AssetBundleData running, float bootSeconds, Action<AssetBundleData> fallBack)
    {
        _booted = false;
        _failure = null;
        LuaManager.entryScriptFailed += OnEntryScriptFailed;
        try
        {
            var started = Time.realtimeSinceStartup;
            while (!_booted && _failure is null)
            {
                if (Time.realtimeSinceStartup - started >= bootSeconds)
                {
                    _failure = $"the game was not up within {bootSeconds:0.#} s";
                    break;
                }
                yield return null;
            }
        }
        finally
        {
            LuaManager.entryScriptFailed -= OnEntryScriptFailed;
        }
        if (_booted) yield break;
        if (_fellBack || Stored() is not { } good || good.version == running.version)
        {
            ConsoleLog.Error($"script version {running.version} did not boot ({_failure}) and there is no other version to fall back to");
            yield break;
        }
        _fellBack = true;
        ConsoleLog.Warning($"script version {running.version} did not boot ({_failure}); falling back to version {good.version}, " +
            "the last that did; the next start offers the new version again");
        CountlyWrapperAndroid.RecordSegEvent(FallbackEvent, new Dictionary<string, string>
        {
            ["failed"] = running.version.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["restored"] = good.version.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        // A fresh Lua state and a first launch: nothing the failed scripts left may reach the restored ones.
        LuaLauncher.isLaunched = false;
        yield return LuaManager.Setup();
        fallBack(good);
    }

    /// <summary>The game is up on <paramref name="running"/>: it becomes the last good version, and the older versions' bundles go.</summary>
    public void Booted(AssetBundleData? running)
    {
        _booted = true;
        if (running is null) return;
        Preferences.SetString(PreferenceKey, JsonSerializer.Serialize(running, RecordOptions));
        var cache = BundleCache.current;
        foreach (var url in running.urls) cache.KeepOnly(url, running.version);
        foreach (var loader in AssetBundleGroup.GetOrCreateManager(VersionUpdater.ScriptGroup).GetAllBundleLoaders())
            if (loader.raw is { } bundle) cache.KeepOnly(bundle);
    }

    private void OnEntryScriptFailed(string plugin, string message) => _failure ??= $"the entry script of '{plugin}' failed: {message}";
}
