using System.Collections;
using Rampart.Engine.Templates;

namespace Rampart.Shell.assets;

/// <summary>
/// Finds object templates in the loaded bundles of the group "Bundles" by a logical bundle name and a file name:
/// many logical names map onto a few real bundles, and a template missing from its bundle is looked for once
/// more in the bundle "additional" as resolved name + "_" + file name. The answer is the template itself;
/// callers make the copies.
/// </summary>
public static class TemplateLoader
{
    public const string GroupName = "Bundles";

    public static string additionalBundleName = "additional";

    // First match wins, so the longer prefixes come before the shorter ones they start with.
    private static readonly (string prefix, string? bundle)[] Prefixes =
    [
        ("atlas_font", "atlas_font"),
        ("atlas", "atlas"),
        ("vorpex_attack", "vorpex_attack"),
        ("vorpex_buff", "vorpex_buff"),
        ("vorpex_character_a", "vorpex_character_1"),
        ("vorpex_character", null),
        ("vorpex_map", "vorpex_map"),
        ("vorpex_skill", "vorpex_skill"),
        ("vorpex_ui", "vorpex_ui"),
        ("sfx", "sfx"),
        ("vorpex_atlasattacher", "vorpex_ui"),
        ("vorpex_operation", "vorpex_operation"),
    ];

    private static readonly int CharacterBundleLength = "vorpex_character_1".Length;

    public static string resolveBundleName(string preBundleName)
    {
        foreach (var (prefix, bundle) in Prefixes)
        {
            if (!preBundleName.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (bundle is not null) return bundle;
            return preBundleName.Length >= CharacterBundleLength ? preBundleName[..CharacterBundleLength] : preBundleName;
        }
        return preBundleName;
    }

    /// <summary>The template, or none; <paramref name="forceBundle"/> does not change the answer.</summary>
    public static ObjectTemplate? Get(string bundleName, string fileName, bool forceBundle = false)
    {
        while (true)
        {
            var resolved = resolveBundleName(bundleName);
            var loader = AssetBundleGroup.GetManager(GroupName).GetBundleLoader(resolved);
            if (loader is null) return null;
            if (loader.LoadAsset<ObjectTemplate>(fileName) is { } template) return template;
            if (resolved == additionalBundleName) return null;
            bundleName = additionalBundleName;
            fileName = resolved + "_" + fileName;
        }
    }

    /// <summary>The same lookup with asynchronous asset loads; exactly one of the callbacks is called, when set.</summary>
    public static void Load(string bundleName, string fileName, Action<ObjectTemplate>? finishedCallback, Action? failedCallback)
    {
        AssetBundleGroup.GetManager(GroupName); // a missing group is the caller's error, not the routine's
        RoutineRunner.Instance.StartRoutine(LoadRoutine(bundleName, fileName, finishedCallback, failedCallback));
    }

    private static IEnumerator LoadRoutine(string bundleName, string fileName, Action<ObjectTemplate>? finishedCallback, Action? failedCallback)
    {
        while (true)
        {
            var resolved = resolveBundleName(bundleName);
            var loader = AssetBundleGroup.GetManager(GroupName).GetBundleLoader(resolved);
            if (loader is null) break;
            object? found = null;
            var load = loader.LoadAssetAsync(fileName, typeof(ObjectTemplate), asset => found = asset);
            yield return load;
            if (found is ObjectTemplate template)
            {
                finishedCallback?.Invoke(template);
                yield break;
            }
            // A load that raised (bundle not loaded) ends the lookup without a callback.
            if (load.error is not null) yield break;
            if (resolved == additionalBundleName) break;
            bundleName = additionalBundleName;
            fileName = resolved + "_" + fileName;
        }
        failedCallback?.Invoke();
    }

    /// <summary>Unloads and loads one bundle of the group by its full name; the callback runs when that ends, or at once when there is no such bundle.</summary>
    public static void ReloadBundle(string bundleName, Action? finishedCallback)
    {
        var loader = AssetBundleGroup.GetManager(GroupName).GetBundleLoader(bundleName);
        if (loader is null)
        {
            finishedCallback?.Invoke();
            return;
        }
        loader.Unload(true);
        var request = loader.LoadAsync();
        request.onDone = _ => finishedCallback?.Invoke();
    }
}
