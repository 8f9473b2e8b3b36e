using System.Security.Cryptography;
using Rampart.BundleTool;
using Rampart.DevServer;
using Rampart.Engine.Bundles;
using Rampart.Testing;

namespace Rampart.EndToEnd.Tests;

/// <summary>The bundle tool's output on a real CDN server (nginx) instead of the dev server's content server.</summary>
[Collection(StartupCollection.Name)]
public sealed class CdnTests(DemoContent content) : IDisposable
{
    private readonly string _root = TempFolder.Create("rampart-e2e-cdn");

    public void Dispose() => TempFolder.Delete(_root);

    private string cdnDir => Path.Combine(_root, "cdn");

    [NginxFact]
    public async Task A_cold_update_fetches_every_bundle_from_the_cdn()
    {
        // The records name the CDN; the dev server only answers the account requests.
        using var cdnProbe = new NginxCdn(cdnDir);
        ContentBuilder.Build(Path.Combine(AppContext.BaseDirectory, "bundles"), cdnDir, new BuildOptions { baseUrl = cdnProbe.baseUrl });
        await using var accounts = await DevServer.DevServer.StartAsync(new DevServerOptions { contentDir = cdnDir });

        using var rig = new StartupRig(content, accounts, Path.Combine(_root, "data"));
        rig.engine.Step(2);
        rig.Click(rig.gate.btn_ok!);
        rig.RunUntil(() => rig.host.steps.Contains("loadstep:401"), "the game, with its bundles from the CDN");

        Assert.DoesNotContain(accounts.requests.entries, r => r.Contains("/content/", StringComparison.Ordinal));
        var served = cdnProbe.accessLog;
        foreach (var bundle in new[] { "/Bundles/Bundles", "/Bundles/art_banners", "/LuaPlugins/LuaPlugins", "/LuaPlugins/demo" })
            Assert.Contains(served, line => line.StartsWith(bundle + " 200 ", StringComparison.Ordinal));
    }

    [NginxFact]
    public void A_download_broken_off_resumes_with_a_range_guarded_by_the_cdn_s_etag_and_a_changed_file_starts_over()
    {
        Directory.CreateDirectory(Path.Combine(cdnDir, "big"));
        var first = Bundle("first");
        File.WriteAllBytes(Path.Combine(cdnDir, "big", "blob"), first);
        using var cdn = new NginxCdn(cdnDir);
        using var engine = new TestEngine();
        var cachePath = Path.Combine(engine.dataPath, "cache");
        var url = cdn.baseUrl + "/slow/big/blob";

        // Resumed: the first transfer is caught half-way, the next one asks for the rest only.
        BreakOffHalfWay(engine, cachePath, url);
        var resumed = Load(engine, cachePath, url);
        Assert.Equal("", resumed.error);
        Assert.Equal(first, File.ReadAllBytes(resumed.bundle!.filePath));
        var resume = cdn.accessLog[^1].Split(' ');
        Assert.Equal(("206", true), (resume[1], resume[2].StartsWith("bytes=", StringComparison.Ordinal)));
        Assert.Equal(resume[4].Trim('"'), resume[3].Trim('"')); // If-Range carried the ETag nginx gave
        resumed.bundle.Unload(true);

        // Changed on the CDN between the two transfers: nginx sends the whole new file and the kept bytes go.
        var second = cdn.baseUrl + "/slow/big/blob2";
        File.WriteAllBytes(Path.Combine(cdnDir, "big", "blob2"), first);
        BreakOffHalfWay(engine, cachePath, second);
        var changed = Bundle("second");
        File.WriteAllBytes(Path.Combine(cdnDir, "big", "blob2"), changed);
        File.SetLastWriteTimeUtc(Path.Combine(cdnDir, "big", "blob2"), DateTime.UtcNow.AddMinutes(1));
        var restarted = Load(engine, cachePath, second);
        Assert.Equal("", restarted.error);
        Assert.Equal(changed, File.ReadAllBytes(restarted.bundle!.filePath));
        var full = cdn.accessLog[^1].Split(' ');
        Assert.Equal("200", full[1]);
        Assert.StartsWith("bytes=", full[2]);
        restarted.bundle.Unload(true);
    }

    // Loaded in version mode: a file changed on the CDN is then still the one asked for.
    private const int Version = 1;

    private static byte[] Bundle(string text) =>
        new BundleWriter().AddText("a.txt", text).Add("pad", BundleAssetKind.Bytes, RandomNumberGenerator.GetBytes(1 << 20)).ToBytes();

    /// <summary>Starts the download, waits until part of it is on disk, then stops the cache as a closed app would.</summary>
    private static void BreakOffHalfWay(TestEngine engine, string cachePath, string url)
    {
        var cache = new BundleCache(engine.dataPath, new BundleCacheSettings { cachePath = cachePath });
        var op = cache.LoadFromCacheOrDownload(url, Version);
        engine.RunUntilReal(() => Directory.GetFiles(cachePath, "*.part", SearchOption.AllDirectories) is [var part] && new FileInfo(part).Length >= 64 << 10,
            what: "part of the slow transfer on disk");
        cache.Dispose();
        engine.RunUntilReal(() => op.isDone, what: "the stopped transfer");
    }

    private static BundleLoadOperation Load(TestEngine engine, string cachePath, string url)
    {
        var cache = new BundleCache(engine.dataPath, new BundleCacheSettings { cachePath = cachePath });
        var op = cache.LoadFromCacheOrDownload(url, Version);
        engine.RunUntilReal(() => op.isDone, what: $"the download of {url}");
        return op;
    }
}
