using Rampart.BundleTool;
using Rampart.Testing;

namespace Rampart.EndToEnd.Tests;

/// <summary>
/// The demo game built once by the bundle tool: the dev server's content, the bundles the package carries, and
/// the built-in resources with the package's hash list, as the app's build lays them out.
/// </summary>
public sealed class DemoContent : IDisposable
{
    private readonly string _root = TempFolder.Create("rampart-e2e-content");

    public DemoContent()
    {
        groups = ContentBuilder.Build(Path.Combine(AppContext.BaseDirectory, "bundles"), serverDir, new BuildOptions());
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "builtin"), builtinDir);
        File.Copy(Path.Combine(serverDir, ContentBuilder.HashListPath), Path.Combine(builtinDir, "Build", "assetsHash.txt"), overwrite: true);
    }

    public IReadOnlyList<BuiltGroup> groups { get; }
    public string serverDir => Path.Combine(_root, "out");
    public string builtinDir => Path.Combine(_root, "builtin");
    public string packageDir => Path.Combine(serverDir, ContentBuilder.PackageFolder);

    public void Dispose() => TempFolder.Delete(_root);

    internal static void CopyFolder(string from, string to) => RepositoryFolder.Copy(from, to);
}

[CollectionDefinition(Name)]
public sealed class StartupCollection : ICollectionFixture<DemoContent>
{
    public const string Name = "Startup";
}
