namespace Rampart.Engine.Resources;

/// <summary>The read-only folder of bundles carried by the app package (<see cref="EngineOptions.packageAssetsPath"/>).</summary>
public static class PackageAssets
{
    /// <summary>The folder's full path.</summary>
    public static string path => Path.GetFullPath(EngineHost.RequireCurrent().options.packageAssetsPath);

    /// <summary>
    /// The full path of <paramref name="fileName"/> (a '/'-separated relative name, such as a bundle name) inside the
    /// folder; throws <see cref="ArgumentException"/> for a name that could leave it. The file need not exist.
    /// </summary>
    public static string PathOf(string fileName) => AssetPath.Resolve(path, fileName, "package asset name");
}
