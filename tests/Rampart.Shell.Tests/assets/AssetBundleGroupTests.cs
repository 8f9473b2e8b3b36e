/*
 * Tests how a group of asset bundles loads its manifest, picks variants, downloads or unpacks
 * bundles, reports progress and reacts to failures. BundleWorld builds the bundles and serves
 * them, and tests steer its server with Hold, CutNext, Put and Count to stop a transfer, break it,
 * replace a file or count requests. Requests advance while the engine is stepped, so a test starts
 * one, waits through the world or steps a few frames, and then checks the outcome. The default set
 * is map and ui on the server and data_csv carried locally.
 */
using System.Security.Cryptography;
using Rampart.BundleTool;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Shell.assets;
using Rampart.Testing;

namespace Rampart.Shell.Tests.assets;

public sealed class AssetBundleGroupTests : IDisposable
{
    private readonly BundleWorld _world = new BundleWorld().Build();

    public void Dispose() => _world.Dispose();

    private static BundleManifest Manifest(params string[] names) => new(names.Select(n => (n, Hash128.Of(System.Text.Encoding.UTF8.GetBytes(n)))));

    /// <summary>
    /// Bundles that differ in the part after the dot share a base name, and one of them is kept.
    /// With sd, hd as fallback the choice is ui.sd. Without a list, or with the unknown ld, the
    /// first listed is kept, ui.hd. Under a folder, as in art/ui, the first listed is kept even
    /// though sd is asked for. In the last case map and map.hd share a base name, and map.hd takes
    /// the place of map ahead of ui.sd.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ui.hd", "ui.sd", "map" }, new[] { "sd", "hd" }, new[] { "ui.sd", "map" })]
    [InlineData(new[] { "ui.hd", "ui.sd", "map" }, null, new[] { "ui.hd", "map" })]
    [InlineData(new[] { "ui.hd", "ui.sd", "map" }, new[] { "ld" }, new[] { "ui.hd", "map" })]
    [InlineData(new[] { "art/ui.hd", "art/ui.sd" }, new[] { "sd" }, new[] { "art/ui.hd" })]
    [InlineData(new[] { "map", "ui.sd", "map.hd" }, new[] { "hd" }, new[] { "map.hd", "ui.sd" })]
    public void One_bundle_is_chosen_per_base_name(string[] names, string[]? fallback, string[] chosen)
    {
        var wrapper = new AssetBundleManifestWrapper(Manifest(names), fallback);
        Assert.Equal(chosen, wrapper.GetAllAssetBundles());
        Assert.Equal(chosen[0], wrapper.FindBundleNameWithVariant(AssetBundleManifestWrapper.BaseName(chosen[0])));
        Assert.Null(wrapper.FindBundleNameWithVariant("nothing"));
    }

    [Fact]
    public void The_registry_makes_replaces_and_finds_groups_by_name()
    {
        Assert.Equal("AssetBundleManager with manifest :Nope ,have not been loaded!",
            Assert.Throws<InvalidOperationException>(() => AssetBundleGroup.GetManager("Nope")).Message);
        var fresh = AssetBundleGroup.GetOrCreateManager("Fresh");
        Assert.Null(fresh.manifestLoader.urls);
        Assert.Equal("Fresh_AssetBundleManager", fresh.sceneObject.name);
        Assert.True(fresh.sceneObject.keepAcrossScenes);
        Assert.Same(fresh, AssetBundleGroup.GetManager("Fresh"));

        var old = _world.LoadedGroup();
        // The old group has bundles loaded before it is replaced, so the empty list further down
        // shows that the replacement unloaded them.
        var upgrade = old.UpgradeAssetBundles();
        _world.Wait(upgrade);
        Assert.NotEmpty(old.loadedBundleNames);
        var replacement = AssetBundleGroup.CreateManager("Bundles", null);
        Assert.NotSame(old, replacement);
        Assert.Empty(old.loadedBundleNames);
        Assert.Null(replacement.manifest);
        _world.engine.Step();
        Assert.True(old.isDestroyed);
        Assert.Same(replacement, AssetBundleGroup.GetOrCreateManager("Bundles"));
    }

    [Fact]
    public void A_first_upgrade_downloads_the_remote_bundles_unpacks_the_carried_one_and_loads_all()
    {
        // With sd preferred the manifest offers three bundles: map and ui.sd come from the server,
        // data_csv travels with the package. The two upgrades handle them separately, so the
        // cached check holds after both.
        var group = _world.LoadedGroup(variants: ["sd"]);
        Assert.Equal(["data_csv", "map", "ui.sd"], group.manifest!.GetAllAssetBundles());
        Assert.Equal(["map", "ui.sd"], group.GetUncachedRemoteLoaders().Select(l => l.name));
        Assert.Equal(["data_csv"], group.GetUncachedLocalLoaders().Select(l => l.name));
        Assert.False(group.CheckIsAllAssetBundlesCached());

        _world.server.CutNext(1); // the first download breaks off half-way and resumes
        var download = group.UpgradeRemoteAssetBundles();
        _world.Wait(download);
        Assert.True(download.success);
        Assert.Null(download.value);
        var unpack = group.UpgradeLocalAssetBundles();
        _world.Wait(unpack);
        Assert.True(unpack.success);
        // Zero requests show that data_csv was unpacked from the package and not downloaded.
        Assert.Equal(0, _world.server.Count("/Bundles/data_csv"));
        Assert.Equal(["data_csv", "map", "ui.sd"], group.loadedBundleNames);
        Assert.True(group.CheckIsAllAssetBundlesCached());
        Assert.Equal("sd", group.GetBundleLoaderWithMainName("ui").LoadAsset<TextAsset>("title.txt")!.text);
        Assert.True(group.Contains("level1.txt", out var holder));
        Assert.Equal("map", holder);
        Assert.False(group.Contains("none.txt", out holder));
        Assert.Equal("", holder);

        // All cached: the upgrade ends on its routine's first step.
        var again = group.UpgradeAssetBundles();
        Assert.True(again.isDone && again.success);
        Assert.Equal(1f, again.progress);
    }

    /// <summary>
    /// Progress is finished size over total size. With map done and ui.hd held, 300000 / 400000
    /// gives 0.75; in the second case the sum is 4294967294, more than an int can hold, and the
    /// share must still be 0.5.
    /// </summary>
    [Theory]
    [InlineData(300_000, 100_000, 0.75f)] // record lengths bound the downloads: not below the bundles' own
    [InlineData(int.MaxValue, int.MaxValue, 0.5f)] // a total beyond 32 bits
    public void Remote_upgrade_progress_is_weighted_by_size(int first, int second, float afterFirst)
    {
        var group = _world.LoadedGroup();
        group.GetBundleLoader("map")!.UpdateSize(first);
        group.GetBundleLoader("ui.hd")!.UpdateSize(second);
        Assert.Equal(["map", "ui.hd"], group.GetUncachedRemoteLoaders().Select(l => l.name));
        var release = _world.server.Hold("/Bundles/ui.hd");
        var request = group.UpgradeRemoteAssetBundles();
        _world.engine.RunUntilReal(() => group.GetBundleLoader("map")!.isLoaded);
        // A few more steps let the request take in the finished bundle while the other is still
        // held.
        _world.engine.Step(3);
        Assert.Equal(afterFirst, request.progress);
        release();
        _world.Wait(request);
        Assert.True(request.success);
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void An_upgrade_keeps_a_small_pool_of_transfers_in_flight_and_refills_it_as_bundles_arrive()
    {
        for (var i = 0; i < 7; i++) _world.Put($"Bundles/extra{i}/a.txt", "x" + i);
        _world.Build();
        var group = _world.LoadedGroup();
        var remote = group.GetUncachedRemoteLoaders();
        // Seven extras plus map and ui.hd; data_csv is carried locally and so not counted.
        Assert.Equal(9, remote.Length);
        var releases = remote.Select(l => _world.server.Hold("/Bundles/" + l.name)).ToArray();
        var request = group.UpgradeRemoteAssetBundles();
        int Asked() => remote.Count(l => _world.server.Count("/Bundles/" + l.name) > 0);

        _world.engine.RunUntilReal(() => Asked() == AssetBundleGroup.UpgradeTransfers);
        // Further frames must not start another transfer while the pool is full; those in flight
        // are the first ones in loader order.
        _world.engine.Step(3);
        Assert.Equal(AssetBundleGroup.UpgradeTransfers, Asked());
        Assert.Equal(remote.Take(AssetBundleGroup.UpgradeTransfers), remote.Where(l => _world.server.Count("/Bundles/" + l.name) > 0));

        releases[0]();
        _world.engine.RunUntilReal(() => Asked() == AssetBundleGroup.UpgradeTransfers + 1);
        Assert.False(request.isDone);
        // The first release is called a second time here, which must do no harm.
        foreach (var release in releases) release();
        _world.Wait(request);
        Assert.True(request.success);
        Assert.All(remote, l => Assert.True(l.isLoaded, l.name));
        Assert.All(remote, l => Assert.Equal(1, _world.server.Count("/Bundles/" + l.name)));
    }

    [Fact]
    public void A_failing_upgrade_ends_at_once_and_the_retry_waits_on_the_transfer_still_in_flight()
    {
        var group = _world.LoadedGroup();
        var hd = group.GetBundleLoader("ui.hd")!;
        // ui.hd points at a missing address while map is held, so the upgrade fails with a
        // transfer still open.
        hd.UpdateUrl([_world.Url("Bundles", "gone")]);
        var release = _world.server.Hold("/Bundles/map");
        var failed = group.UpgradeRemoteAssetBundles();
        _world.Wait(failed);
        Assert.False(failed.success);
        Assert.False(group.GetBundleLoader("map")!.isLoaded);

        hd.UpdateUrl([_world.Url("Bundles", "ui.hd")]);
        var retry = group.UpgradeRemoteAssetBundles();
        // ui.hd can load now, so what keeps the retry waiting is map. The single request counted
        // at the end shows that the retry joined the first transfer and did not start another.
        _world.engine.Step(3);
        Assert.False(retry.isDone);
        release();
        _world.Wait(retry);
        Assert.True(retry.success);
        Assert.Equal(["map", "ui.hd"], group.loadedBundleNames.Order());
        Assert.Equal(1, _world.server.Count("/Bundles/map"));
    }

    [Fact]
    public void Loading_four_bundles_reports_the_third_between_half_and_three_quarters()
    {
        _world.Put("Bundles/extra/a.txt", "x");
        _world.Build();
        var group = _world.LoadedGroup();
        Assert.Equal(["data_csv", "extra", "map", "ui.hd"], group.GetUnloadedLoaders().Select(l => l.name));
        var release = _world.server.Hold("/Bundles/map");
        var request = group.LoadAllAssetBundles();
        _world.engine.RunUntilReal(() => group.GetBundleLoader("extra")!.isLoaded);
        _world.engine.Step(3);
        // Two of four bundles are done, which is 0.5, and the third can add at most another
        // quarter while it is held.
        Assert.InRange(request.progress, 0.5f, 0.75f);
        release();
        _world.Wait(request);
        Assert.True(request.success);
    }

    [Fact]
    public void One_failing_bundle_fails_the_set_and_keeps_the_ones_loaded_before_it()
    {
        var group = _world.LoadedGroup();
        // The bundles load in the order data_csv, map, ui.hd. The failure of map in the middle
        // leaves data_csv loaded and ui.hd not loaded.
        group.GetBundleLoader("map")!.UpdateUrl([_world.Url("Bundles", "gone")]);
        var request = group.LoadAllAssetBundles();
        _world.Wait(request);
        Assert.False(request.success);
        Assert.Equal(["data_csv"], group.loadedBundleNames);
        Assert.False(group.GetBundleLoader("ui.hd")!.isLoaded);
    }

    [Fact]
    public void Set_operations_without_a_manifest_log_and_fail()
    {
        using var log = new LogCapture();
        var group = AssetBundleGroup.CreateManager("Bundles", null);
        // The cached check answers true with no manifest, so it does not tell that a group is
        // ready. The set operations end at once with an error in the log, but the lookup by main
        // name throws.
        Assert.True(group.CheckIsAllAssetBundlesCached());
        var load = group.LoadAllAssetBundles();
        var upgrade = group.UpgradeRemoteAssetBundles();
        Assert.False(load.success || upgrade.success);
        Assert.True(load.isDone && upgrade.isDone);
        Assert.True(log.Contains("Manifest is null!! Try load manifest first", LogType.Error));
        Assert.True(log.Contains("Manifest is null, Upgrade failed!", LogType.Error));
        Assert.Equal("Manifest should be loaded first!", Assert.Throws<InvalidOperationException>(() => group.GetBundleLoaderWithMainName("ui")).Message);
    }

    [Fact]
    public void A_manifest_bundle_without_a_readable_manifest_fails_the_request_and_keeps_the_old_manifest()
    {
        var group = _world.LoadedGroup();
        var before = group.GetAllBundleLoaders();
        // The bundle itself is well formed and has an asset under the manifest's name, but the
        // text is no manifest, so the load gets further than it would with a missing file.
        _world.server.Put("/Bundles/NotAManifest", new BundleWriter().AddText(BundleManifest.AssetName, "no manifest here").ToBytes());
        group.manifestLoader.UpdateVersion(2);
        group.manifestLoader.UpdateUrl([_world.Url("Bundles", "NotAManifest")]);

        using var log = new LogCapture();
        // Starts as null so that a handler which is not called fails the assertion as well; the
        // handler must already see the final result.
        bool? seenByHandler = null;
        var request = group.LoadManifest(null, 2);
        request.onDone += _ => seenByHandler = request.success;
        _world.Wait(request);
        Assert.False(request.success);
        Assert.False(seenByHandler);
        Assert.True(log.Contains("Load manifest failed! : Bundles", LogType.Error));
        Assert.True(log.Contains("Load manifest Bundles,version = 2"));
        Assert.Equal(before, group.GetAllBundleLoaders());
        Assert.False(group.manifestLoader.isLoaded);
    }

    [Fact]
    public void A_manifest_bundle_that_fails_to_load_fails_the_request_and_keeps_the_old_manifest()
    {
        var group = _world.LoadedGroup();
        var manifest = group.manifest;
        group.manifestLoader.UpdateUrl([_world.Url("Bundles", "missing")]);
        using var log = new LogCapture();
        var request = group.LoadManifest(null, -1);
        _world.Wait(request);
        Assert.False(request.success);
        Assert.True(log.Contains("AssetBundle has not been loaded : Bundles", LogType.Error));
        Assert.Same(manifest, group.manifest);
    }

    [Fact]
    public void Reloading_a_manifest_that_drops_two_bundles_removes_them_and_keeps_the_others()
    {
        var group = _world.LoadedGroup();
        var map = group.GetBundleLoader("map")!;
        var data = group.GetBundleLoader("data_csv")!;
        var ui = group.GetBundleLoader("ui.hd")!;
        _world.Wait(map.LoadAsync());
        _world.Wait(ui.LoadAsync());
        // Taken before the reload, because the loader is dropped from the group and the unloading
        // has to be checked on the bundle itself.
        var uiBundle = ui.raw!;

        // The two bundles that stay have unchanged hashes, so their loaders must be the same
        // objects afterwards and map must stay loaded.
        var smaller = new BundleManifest([("data_csv", _world.HashOf("Bundles", "data_csv")), ("map", _world.HashOf("Bundles", "map"))]);
        _world.server.Put("/Bundles/Bundles", new BundleWriter().AddManifest(smaller).ToBytes());
        group.manifestLoader.UpdateVersion(2);
        var request = group.LoadManifest(null, 2);
        _world.Wait(request);
        Assert.True(request.success);
        Assert.Equal([data, map], group.GetAllBundleLoaders());
        Assert.True(map.isLoaded);
        Assert.False(group.ContainsBundleLoader("ui.hd"));
        Assert.False(group.ContainsBundleLoader("ui.sd"));
        Assert.True(uiBundle.isUnloaded);
    }

    [Fact]
    public void A_bundle_name_from_a_manifest_cannot_reach_outside_the_package_or_the_cache()
    {
        var evil = new BundleManifest([("../../escape", Hash128.Of("x"u8))]);
        _world.server.Put("/Bundles/Evil", new BundleWriter().AddManifest(evil).ToBytes());
        var group = AssetBundleGroup.CreateManager("Bundles", null);
        group.manifestLoader.UpdateVersion(1);
        group.manifestLoader.UpdateUrl([_world.Url("Bundles", "Evil")]);
        // The manifest with the climbing name still yields a loader; the refusal comes when that
        // loader is used. An empty address list means the package, and that path is refused with
        // the list left empty.
        _world.Wait(group.LoadManifest(null, 1));

        using var log = new LogCapture();
        var loader = group.GetBundleLoader("../../escape")!;
        loader.UpdateUrl([]);
        Assert.Empty(loader.urls!);
        Assert.True(log.Contains("bundle '../../escape' cannot be taken from the package", LogType.Error));
        // With a server address the package is not involved, and the load fails on the path it
        // would have in the cache folder.
        loader.UpdateUrl([_world.server.baseUrl + "/Bundles/" + Uri.EscapeDataString("../../escape")]);
        var request = loader.LoadAsync();
        _world.Wait(request);
        Assert.False(request.success);
        Assert.True(log.Contains("would leave the cache folder", LogType.Error));
    }

    /// <summary>
    /// A null error stands for a manifest that must load; a text is the part of the log expected
    /// with a refusal.
    /// </summary>
    public static TheoryData<string, string?> SignedCases => new()
    {
        { "build", null },
        { "other", "does not match this build's manifest key" },
        { "none", "is not signed" },
    };

    [Theory]
    [MemberData(nameof(SignedCases))]
    public void With_a_manifest_key_only_manifests_signed_with_it_load(string signer, string? error)
    {
        var keys = Path.Combine(_world.engine.dataPath, "keys");
        Directory.CreateDirectory(keys);
        SigningKey.Generate(Path.Combine(keys, "build.key"), Path.Combine(keys, "build.pub"));
        SigningKey.Generate(Path.Combine(keys, "other.key"), Path.Combine(keys, "other.pub"));
        // This second world is given the public half of the build key, while signer picks the
        // private key its bundles are signed with, or none.
        using var world = new BundleWorld(File.ReadAllText(Path.Combine(keys, "build.pub")));
        world.Build(signer == "none" ? null : Path.Combine(keys, signer + ".key"));

        using var log = new LogCapture();
        var group = AssetBundleGroup.CreateManager("LuaPlugins", null);
        group.manifestLoader.UpdateVersion(1);
        group.manifestLoader.UpdateUrl([world.Url("LuaPlugins", "LuaPlugins")]);
        var request = group.LoadManifest(null, -1);
        world.Wait(request);
        Assert.Equal(error is null, request.success);
        if (error is not null) Assert.True(log.Contains(error, LogType.Error));
        else Assert.Equal(["game"], group.manifest!.GetAllAssetBundles());
    }
}
