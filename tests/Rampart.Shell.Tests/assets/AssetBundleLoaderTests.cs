/*
 * Checks AssetBundleLoader against bundles served by a BundleWorld: how its URL list is built,
 * when a bundle counts as local, how a load moves down the list, and what asset access does with
 * and without a held bundle. xUnit creates a new instance for each test case, so each case has its
 * own world, which Dispose takes down. The local hash table is static, so a test that rewrites
 * assetsHash.txt resets it before building a loader. Requests go through _world.Wait before their
 * results are checked. The last two tests use a bare Request to pin down its handler rules.
 */
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Shell.assets;
using Rampart.Testing;

namespace Rampart.Shell.Tests.assets;

public sealed class AssetBundleLoaderTests : IDisposable
{
    private readonly BundleWorld _world = new BundleWorld().Build();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The result is compared with the loader's own entry as text, so the prefix, the full path and
    /// the single forward slash must match exactly.
    /// </summary>
    private string PackageUrl(string name) => "file://" + Path.GetFullPath(_world.engine.host.options.packageAssetsPath) + "/" + name;

    /// <summary>
    /// Attribute arguments must be constants, so "PKG" stands for the package URL and is swapped in
    /// when the result is compared. With a matching hash, ["A"] becomes [PKG, "A"]; with another
    /// hash it stays ["A"]. An empty list in hash mode still yields the package URL, whereas in
    /// version mode it stays empty.
    /// </summary>
    [Theory]
    [InlineData("hash mode, package carries this version", true, true, new[] { "A" }, new[] { "PKG", "A" })]
    [InlineData("hash mode, package carries another version", true, false, new[] { "A" }, new[] { "A" })]
    [InlineData("hash mode, empty list", true, false, new string[0], new[] { "PKG" })]
    [InlineData("version mode", false, true, new[] { "A", "B" }, new[] { "A", "B" })]
    [InlineData("version mode, empty list", false, true, new string[0], new string[0])]
    public void UpdateUrl_puts_the_package_copy_first_only_for_a_carried_version(string what, bool hashMode, bool sameHash, string[] urls, string[] expected)
    {
        // The hash of "other" is well formed but is not the one listed for data_csv, so it plays a
        // version the package does not carry.
        var hash = sameHash ? _world.HashOf("Bundles", "data_csv") : Hash128.Of("other"u8);
        var loader = hashMode ? new AssetBundleLoader("data_csv", hash, null) : new AssetBundleLoader("data_csv", 3, null);
        loader.UpdateUrl(urls);
        Assert.Equal(expected.Select(u => u == "PKG" ? PackageUrl("data_csv") : u), loader.urls!);
        // isLocal follows the hash match and not the URL list: in the empty-list case the package
        // URL is present, yet isLocal is expected to be false. Version mode has no hash to match,
        // so it is false there too.
        Assert.Equal(hashMode && sameHash, loader.isLocal);
        // The label just names the case in test output; asserting on it keeps the parameter in
        // use.
        Assert.NotNull(what);
    }

    [Fact]
    public void A_hash_list_entry_differing_only_in_letter_case_or_by_a_CR_is_not_local()
    {
        var hash = _world.HashOf("Bundles", "data_csv");
        // Each line is a name, a tab and a hash. Here data_csv has its hash in upper case, map
        // keeps a CR after its hash because lines end at the LF, lonely has no hash, and ui.hd
        // carries a third column. The first two must fail an exact text comparison, while the
        // extra column must not disturb the match.
        File.WriteAllText(Path.Combine(_world.engine.host.options.builtinPath, "Build", "assetsHash.txt"),
            $"data_csv\t{hash.ToString().ToUpperInvariant()}\nmap\t{_world.HashOf("Bundles", "map")}\r\nlonely\n\nui.hd\t{_world.HashOf("Bundles", "ui.hd")}\textra\n");
        // The table outlives a single loader, so it has to be dropped after the file changes and
        // before the next constructor consults it.
        AssetBundleLocalHash.Reset();
        Assert.False(new AssetBundleLoader("data_csv", hash, null).isLocal);
        Assert.False(new AssetBundleLoader("map", _world.HashOf("Bundles", "map"), null).isLocal);
        Assert.True(new AssetBundleLoader("ui.hd", _world.HashOf("Bundles", "ui.hd"), null).isLocal);
        // A name without a hash column reads as an empty string, not as null or an exception.
        Assert.Equal("", AssetBundleLocalHash.Get("lonely"));
    }

    [Fact]
    public void Without_a_hash_list_no_bundle_is_local()
    {
        File.Delete(Path.Combine(_world.engine.host.options.builtinPath, "Build", "assetsHash.txt"));
        AssetBundleLocalHash.Reset();
        Assert.False(new AssetBundleLoader("data_csv", _world.HashOf("Bundles", "data_csv"), null).isLocal);
        // A missing file still leaves the table marked as loaded, just with no matches in it.
        Assert.True(AssetBundleLocalHash.isLoaded);
    }

    /// <summary>
    /// 1 and 2 are kept as given, while 0 and -5 are both raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(-5, 1)]
    public void UpdateSize_never_goes_below_one(int fileLength, int size)
    {
        var loader = new AssetBundleLoader("map", 1, null);
        loader.UpdateSize(fileLength);
        Assert.Equal(size, loader.size);
    }

    [Fact]
    public void The_cache_test_writes_the_first_cached_url_over_the_first_slot()
    {
        var hash = _world.HashOf("Bundles", "map");
        var c = _world.Url("Bundles", "map");
        // Loading once under this hash puts the bundle from c into the cache, which is what the
        // second loader must find.
        var warm = new AssetBundleLoader("map", hash, [c]);
        _world.Wait(warm.LoadAsync());

        string[] record = ["http://127.0.0.1:1/a/map", "http://127.0.0.1:1/b/map", c];
        var loader = new AssetBundleLoader("map", hash, null);
        loader.UpdateUrl(record);
        Assert.True(loader.IsVersionCached());
        // The cached URL sits at index 2 and is copied into index 0. It is an overwrite, not a
        // swap, so [a, b, c] becomes [c, b, c] and the first address is gone from the loader's
        // list.
        Assert.Equal(new[] { c, "http://127.0.0.1:1/b/map", c }, loader.urls);
        Assert.Equal("http://127.0.0.1:1/a/map", record[0]); // the server's record is left alone

        // Nothing was loaded under this hash, so the test misses and the URL order must stay as it
        // was.
        var cold = new AssetBundleLoader("map", Hash128.Of("x"u8), ["http://127.0.0.1:1/a/map", c]);
        Assert.False(cold.IsVersionCached());
        Assert.Equal(new[] { "http://127.0.0.1:1/a/map", c }, cold.urls);
        // The hash is cached, but with no URLs there is nothing to look up, and the answer is
        // false.
        Assert.False(new AssetBundleLoader("map", hash, null).IsVersionCached());
    }

    [Fact]
    public void A_missing_package_copy_is_skipped_silently_and_the_next_url_loads()
    {
        using var log = new LogCapture();
        // The package URL points at a file that does not exist. Such a miss must log no error,
        // unlike the 404 from a server in the test of failing URLs below.
        var loader = new AssetBundleLoader("map", _world.HashOf("Bundles", "map"), [PackageUrl("map"), _world.Url("Bundles", "map")]);
        var request = loader.LoadAsync();
        _world.Wait(request);
        Assert.True(request.success);
        // The request hands over the very bundle the loader holds, not a second instance.
        Assert.Same(loader.raw, request.value);
        Assert.Equal(1f, request.progress);
        Assert.Empty(log.Messages(LogType.Error));
        Assert.Equal("map one", loader.LoadAsset<TextAsset>("level1.txt")!.text);
    }

    [Fact]
    public void A_damaged_package_copy_is_refused_by_its_hash_and_the_server_copy_taken()
    {
        var packaged = Path.Combine(_world.engine.host.options.packageAssetsPath, "data_csv");
        var bytes = File.ReadAllBytes(packaged);
        // Inverting one byte leaves the length unchanged, so just a check of the content can
        // notice the damage.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(packaged, bytes);
        using var log = new LogCapture();
        var loader = new AssetBundleLoader("data_csv", _world.HashOf("Bundles", "data_csv"), null);
        loader.UpdateUrl([_world.Url("Bundles", "data_csv")]);
        // The hash list still names this version, so the package copy goes first; the damage comes
        // to light during the load.
        Assert.Equal(PackageUrl("data_csv"), loader.urls![0]);
        var request = loader.LoadAsync();
        _world.Wait(request);
        Assert.True(request.success);
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains("does not match its hash"));
        // One hit shows that the server copy was fetched after the package copy was refused, and
        // was not fetched twice.
        Assert.Equal(1, _world.server.Count("/Bundles/data_csv"));
    }

    [Fact]
    public void When_every_url_fails_the_request_fails_at_progress_one_and_other_errors_are_logged()
    {
        using var log = new LogCapture();
        var loader = new AssetBundleLoader("map", _world.HashOf("Bundles", "map"), [_world.Url("Bundles", "nothing-here")]);
        var request = loader.LoadAsync();
        _world.Wait(request);
        // Failure is an ordinary end of the request: it stops waiting, reports full progress and
        // carries no value, so callers must check success rather than progress.
        Assert.False(request.success);
        Assert.Null(request.value);
        Assert.Equal(1f, request.progress);
        Assert.False(loader.isLoaded);
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains("404"));

        // With no URLs at all the request still completes as failed instead of hanging, and logs
        // its own message.
        var none = new AssetBundleLoader("map", 1, null).LoadAsync();
        _world.Wait(none);
        Assert.False(none.success);
        Assert.True(log.Contains("AssetBundle map has no URL to load from", LogType.Error));
    }

    [Fact]
    public void A_held_bundle_refuses_a_second_load_and_loads_again_after_unload()
    {
        var loader = new AssetBundleLoader("Bundles", 1, [_world.Url("Bundles", "Bundles")]);
        _world.Wait(loader.LoadAsync());
        Assert.True(loader.isLoaded);
        // A second load while a bundle is held throws from the call itself instead of returning a
        // failed request, so callers need to check isLoaded or unload first.
        Assert.Equal("Already load Bundles", Assert.Throws<InvalidOperationException>(() => loader.LoadAsync()).Message);

        using var log = new LogCapture();
        loader.Unload(false);
        Assert.True(log.Contains("Unload assetbundle : Bundles,unloadall = False"));
        // The log was opened before the first Unload, so a single entry proves that this second
        // call did nothing.
        loader.Unload(true); // nothing held: nothing logged
        Assert.Single(log.entries);
        var again = loader.LoadAsync();
        _world.Wait(again);
        Assert.True(again.success && loader.isLoaded);
    }

    /// <summary>
    /// The message differs by method, and the exact texts are pinned here. The synchronous calls
    /// throw, whereas LoadAssetAsync logs an error and returns a finished routine without running
    /// its callback, so code waiting on that callback would wait forever.
    /// </summary>
    [Fact]
    public void Asset_access_without_a_held_bundle_raises_the_loader_errors()
    {
        var loader = new AssetBundleLoader("map", 1, null);
        Assert.Equal("AssetBundle has not been loaded : map", Assert.Throws<InvalidOperationException>(() => loader.LoadAsset("a", typeof(object))).Message);
        Assert.Equal("AssetBundle has not been loaded : map", Assert.Throws<InvalidOperationException>(() => loader.LoadAsset<TextAsset>("a")).Message);
        Assert.Equal("AssetBundle has not been loaded : map", Assert.Throws<InvalidOperationException>(loader.GetAllAssetNames).Message);
        Assert.Equal("you should call AssetBundleLoader.Load() first!", Assert.Throws<InvalidOperationException>(loader.LoadAllAssets).Message);
        Assert.Equal("bundle should be loaded first :map", Assert.Throws<InvalidOperationException>(() => loader.Contains("a")).Message);

        using var log = new LogCapture();
        var called = false;
        var routine = loader.LoadAssetAsync("a", typeof(object), _ => called = true);
        Assert.True(routine.isDone);
        Assert.False(called);
        Assert.True(log.Contains("AssetBundle has not been loaded : map", LogType.Error));
    }

    [Fact]
    public void Asynchronous_asset_loads_deliver_the_asset_or_none()
    {
        var loader = new AssetBundleLoader("map", _world.HashOf("Bundles", "map"), [_world.Url("Bundles", "map")]);
        _world.Wait(loader.LoadAsync());
        // null is a valid answer for a missing asset, so a marker string is needed to tell "not
        // called yet" from "called with nothing".
        object? one = "unset", missing = "unset";
        object[]? all = null;
        loader.LoadAssetAsync("level1.txt", typeof(TextAsset), a => one = a);
        loader.LoadAssetAsync("nope.txt", typeof(TextAsset), a => missing = a);
        loader.LoadAllAssetAsync(typeof(TextAsset), a => all = a);
        _world.engine.RunUntilReal(() => all is not null && one is not "unset" && missing is not "unset");
        Assert.Equal("map one", ((TextAsset)one!).text);
        Assert.Null(missing);
        // Both entries of the bundle, big.bytes and level1.txt, come back as TextAsset.
        Assert.Equal(2, all!.Length);
        Assert.Equal(["big.bytes", "level1.txt"], loader.GetAllAssetNames());
    }

    [Fact]
    public void Request_handlers_chain_in_order_and_assignment_replaces_the_chain()
    {
        var calls = new List<string>();
        var request = new AssetBundleGroup.Request();
        request.onDone += v => calls.Add("first " + v);
        request.onDone += v => calls.Add("second " + v);
        var replaced = new AssetBundleGroup.Request();
        replaced.onDone += _ => calls.Add("dropped");
        // Plain assignment discards the handler added before it, which is why "dropped" must not
        // show up in the calls.
        replaced.onDone = _ => calls.Add("only");
        request.NotifyDone("x", true);
        // Handlers run for a failed request as well, so they have to cope with a null value.
        replaced.NotifyDone(null, false);
        Assert.Equal(["first x", "second x", "only"], calls);
        Assert.Equal((true, false, 1f, ""), (request.success, request.keepWaiting, request.progress, request.userValue));
    }

    [Fact]
    public void Handlers_attached_to_a_done_request_run_at_once_and_earlier_ones_do_not_run_again()
    {
        var calls = new List<string>();
        var request = new AssetBundleGroup.Request();
        request.onDone += v => calls.Add("before " + v);
        request.NotifyDone("x", true);

        // After completion, each attached handler runs once, straight away, with the stored value.
        // Removing late or assigning null runs nothing, and "before" is not repeated, which leaves
        // exactly three calls.
        Action<object?> late = v => calls.Add("added " + v);
        request.onDone += late;
        request.onDone -= late;
        request.onDone = v => calls.Add("assigned " + v);
        request.onDone = null;

        Assert.Equal(["before x", "added x", "assigned x"], calls);
    }
}
