/*
 * Builds real bundle content in a folder under the engine's data path and makes it reachable both
 * ways a client can get it, from the loopback server and from the installed package. The
 * constructor only writes source files and registers the cache, so nothing can be loaded until
 * Build has run. LoadedGroup then needs the built groups, because it takes bundle names and
 * lengths from them. AssetBundleLocalHash is static and shared between tests, which is why it is
 * reset at construction, after the hash list is installed and on disposal.
 */
using System.Text;
using Rampart.BundleTool;
using Rampart.Engine.Bundles;
using Rampart.Shell.assets;
using Rampart.Testing;

namespace Rampart.Shell.Tests.assets;

/// <summary>
/// A headless engine, a loopback content server and content built by the bundle tool: the group "Bundles"
/// (bundles ui.hd, ui.sd, map, data_csv shipped with the app) and "LuaPlugins" (game), served at
/// /GROUP/BUNDLE, with the shipped bundles and their hash list installed as the app package.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    private readonly string _content;

    public BundleWorld(string? manifestPublicKeyPem = null, Action<BundleWorld>? addContent = null)
    {
        engine = new TestEngine();
        server = new ContentServer();
        _content = Path.Combine(engine.dataPath, "content");
        Put("Bundles/ui.hd/title.txt", "hd");
        Put("Bundles/ui.sd/title.txt", "sd");
        Put("Bundles/map/level1.txt", "map one");
        // A payload of 256 << 10 = 262144 bytes makes this bundle far larger than the text ones.
        Put("Bundles/map/big.bytes", new byte[256 << 10]);
        Put("Bundles/data_csv/items", "id,name\n1,sword\n");
        Put("Bundles/data_csv/bundle.json", """{"ship": true}""");
        Put("LuaPlugins/game/main.lua.txt", "return {}");
        // Extra files must be written before Build reads the content folder. The engine and server
        // already exist at this point, but cache is still null, so the callback must not use it.
        addContent?.Invoke(this);
        cache = engine.host.AddService(new BundleCache(engine.dataPath, new BundleCacheSettings { manifestPublicKeyPem = manifestPublicKeyPem }));
        AssetBundleLocalHash.Reset();
    }

    public TestEngine engine { get; }
    public ContentServer server { get; }
    public BundleCache cache { get; }
    public string outDir => Path.Combine(engine.dataPath, "out");
    public IReadOnlyList<BuiltGroup> groups { get; private set; } = [];

    public void Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    public void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Builds the content, serves it and installs the package part.</summary>
    public BundleWorld Build(string? signKey = null)
    {
        // The server's base URL goes into the build, so the server has to be running before this
        // call.
        groups = ContentBuilder.Build(_content, outDir, new BuildOptions { signKeyPath = signKey, baseUrl = server.baseUrl });
        server.PutFolder(outDir);
        var package = engine.host.options.packageAssetsPath;
        Directory.CreateDirectory(package);
        foreach (var file in Directory.GetFiles(Path.Combine(outDir, ContentBuilder.PackageFolder)))
            File.Copy(file, Path.Combine(package, Path.GetFileName(file)), overwrite: true);
        var hashList = Path.Combine(engine.host.options.builtinPath, "Build", "assetsHash.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(hashList)!);
        File.Copy(Path.Combine(outDir, ContentBuilder.HashListPath), hashList, overwrite: true);
        // A hash list read before this point would be out of date, since the file has just been
        // replaced.
        AssetBundleLocalHash.Reset();
        return this;
    }

    public string Url(string group, string bundle) => $"{server.baseUrl}/{group}/{bundle}";

    /// <summary>
    /// Single throws when the group or bundle is missing, and thus also before Build, while groups
    /// is still empty.
    /// </summary>
    public Hash128 HashOf(string group, string bundle) => groups.Single(g => g.name == group).bundles.Single(b => b.name == bundle).hash;

    /// <summary>A group whose manifest was loaded from the server, with every loader given its server URL and size.</summary>
    public AssetBundleGroup LoadedGroup(string name = "Bundles", string[]? variants = null)
    {
        var group = AssetBundleGroup.CreateManager(name, null);
        group.manifestLoader.UpdateVersion(1);
        // The manifest bundle has the same name as its group, so the URL becomes /Bundles/Bundles.
        // Version and URL must be set before LoadManifest starts the request.
        group.manifestLoader.UpdateUrl([Url(name, name)]);
        var request = group.LoadManifest(variants, -1);
        Wait(request);
        Assert.True(request.success, $"manifest of {name} did not load");
        foreach (var b in groups.Single(g => g.name == name).bundles)
        {
            // Loaders are looked up only after the manifest has loaded. A bundle for which the
            // group returns no loader is skipped.
            var loader = group.GetBundleLoader(b.name);
            loader?.UpdateUrl([Url(name, b.name)]);
            loader?.UpdateSize((int)b.length);
        }
        return group;
    }

    public void Wait(AssetBundleGroup.Request request) => engine.RunUntilReal(() => request.isDone, what: "request");

    public void Dispose()
    {
        engine.Dispose();
        server.Dispose();
        AssetBundleLocalHash.Reset();
    }
}
