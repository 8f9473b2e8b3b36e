using Rampart.Engine.Resources;

namespace Rampart.Shell.assets;

/// <summary>
/// The hashes of the bundles the app package carries, read once from the built-in resource "Build/assetsHash"
/// (lines of bundle name TAB hash text, LF ends).
/// </summary>
public static class AssetBundleLocalHash
{
    public const string ResourcePath = "Build/assetsHash";

    public static bool isLoaded { get; private set; }

    public static Dictionary<string, string> dict { get; } = new(StringComparer.Ordinal);

    /// <summary>The hash text the package carries for the bundle, or the empty string.</summary>
    public static string Get(string bundleName)
    {
        if (!isLoaded) Load();
        return dict.GetValueOrDefault(bundleName, "");
    }

    internal static void Load()
    {
        isLoaded = true;
        var text = BuiltinResources.LoadText(ResourcePath);
        if (text is null) return;
        foreach (var line in text.Split('\n'))
        {
            var fields = line.Split('\t');
            if (fields.Length >= 2) dict[fields[0]] = fields[1];
        }
    }

    /// <summary>Forgets the list, so that tests with another package read it again.</summary>
    internal static void Reset()
    {
        isLoaded = false;
        dict.Clear();
    }
}
