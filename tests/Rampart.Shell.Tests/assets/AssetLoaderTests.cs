/*
 * Checks template lookup, callback loads, bundle reloads, table text loading and batch copying
 * against one AssetBundleGroup. The constructor adds templates to the world before it is built,
 * then loads vorpex_ui, additional and data_csv, leaving sfx known to the group but not held. The
 * loaders are static calls that take no group, so _world.LoadedGroup must run before them.
 * Callbacks that arrive later are driven by running or stepping the engine.
 */
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Templates;
using Rampart.Shell.assets;
using Rampart.Testing;

namespace Rampart.Shell.Tests.assets;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly BundleWorld _world;
    private readonly AssetBundleGroup _group;

    public AssetLoaderTests()
    {
        // The Panel template names its component by this type's name as text, so the type is
        // registered before any template is loaded or copied.
        ComponentRegistry.Register<TemplateMarker>();
        _world = new BundleWorld(addContent: w =>
        {
            w.Put("Bundles/vorpex_ui/Panel.template.json", """{"name": "Panel", "components": [{"type": "TemplateMarker", "fields": {"label": "panel"}}]}""");
            // Assets in additional carry the name of the bundle they extend as a prefix: this one
            // is what a failed lookup of Extra in vorpex_ui finds.
            w.Put("Bundles/additional/vorpex_ui_Extra.template.json", """{"name": "Extra"}""");
            w.Put("Bundles/additional/additional_Ghost.template.json", """{"name": "Ghost"}""");
            w.Put("Bundles/sfx/readme.txt", "not loaded in these tests");
        }).Build();
        _group = _world.LoadedGroup();
        // Pointing sfx at an absent address and leaving it out of the loads below gives the tests
        // a bundle that is known but not held.
        _group.GetBundleLoader("sfx")!.UpdateUrl([_world.Url("Bundles", "gone")]);
        foreach (var name in new[] { "vorpex_ui", "additional", "data_csv" })
            _world.Wait(_group.GetBundleLoader(name)!.LoadAsync());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The longer prefix wins, so atlas_font_big gives atlas_font and not atlas. After
    /// vorpex_character_ a single character remains: 27_boss gives 2 and xy gives x, while abc
    /// gives 1. Matching is case-sensitive, and a name with no known prefix, such as misc, comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("atlas_font_big", "atlas_font")]
    [InlineData("atlas_common", "atlas")]
    [InlineData("atlas", "atlas")]
    [InlineData("vorpex_character_abc", "vorpex_character_1")]
    [InlineData("vorpex_character_27_boss", "vorpex_character_2")]
    [InlineData("vorpex_character_xy", "vorpex_character_x")]
    [InlineData("vorpex_characte", "vorpex_characte")]
    [InlineData("vorpex_character", "vorpex_character")]
    [InlineData("vorpex_atlasattacher_top", "vorpex_ui")]
    [InlineData("vorpex_ui_main", "vorpex_ui")]
    [InlineData("sfx_hit", "sfx")]
    [InlineData("vorpex_operation_2", "vorpex_operation")]
    [InlineData("Atlas_x", "Atlas_x")]
    [InlineData("misc", "misc")]
    public void Bundle_names_resolve_by_prefix(string name, string resolved) => Assert.Equal(resolved, TemplateLoader.resolveBundleName(name));

    [Fact]
    public void Get_finds_a_template_in_its_bundle_or_once_more_in_additional()
    {
        Assert.Equal("Panel", TemplateLoader.Get("vorpex_ui_main", "Panel")!.name);
        // Extra is not in vorpex_ui, so the lookup tries vorpex_ui_Extra in additional. The prefix
        // is the resolved bundle name, not the vorpex_ui_main that was passed in.
        Assert.Equal("Extra", TemplateLoader.Get("vorpex_ui_main", "Extra")!.name);
        Assert.Null(TemplateLoader.Get("vorpex_ui", "Missing"));
        Assert.Null(TemplateLoader.Get("additional", "Ghost")); // no second attempt as "additional_Ghost"
        Assert.Null(TemplateLoader.Get("nobundle", "Panel"));
        // An unknown bundle gives null, but a known one that is not held throws, so callers must
        // load it first.
        Assert.Equal("AssetBundle has not been loaded : sfx", Assert.Throws<InvalidOperationException>(() => TemplateLoader.Get("sfx_x", "a")).Message);
    }

    [Fact]
    public void Load_calls_exactly_one_callback()
    {
        var outcomes = new List<string>();
        TemplateLoader.Load("vorpex_ui", "Panel", t => outcomes.Add("found " + t.name), () => outcomes.Add("failed"));
        TemplateLoader.Load("vorpex_ui", "Extra", t => outcomes.Add("found " + t.name), () => outcomes.Add("failed"));
        TemplateLoader.Load("vorpex_ui", "Missing", t => outcomes.Add("found " + t.name), () => outcomes.Add("failed missing"));
        TemplateLoader.Load("nobundle", "Panel", t => outcomes.Add("found " + t.name), () => outcomes.Add("failed nobundle"));
        _world.engine.RunUntilReal(() => outcomes.Count == 4);
        // The outcomes are sorted because the order in which the loads finish is not part of the
        // rule being tested.
        Assert.Equal(["failed missing", "failed nobundle", "found Extra", "found Panel"], outcomes.Order(StringComparer.Ordinal));

        using var log = new LogCapture();
        // With a bundle that is not held, neither callback runs and an error is logged. The extra
        // steps leave time for a late call, and the count must stay at 4.
        TemplateLoader.Load("sfx", "a", _ => outcomes.Add("sfx"), () => outcomes.Add("sfx"));
        _world.engine.Step(5);
        Assert.Equal(4, outcomes.Count);
        Assert.True(log.Contains("AssetBundle has not been loaded : sfx", LogType.Error));
    }

    [Fact]
    public void ReloadBundle_reloads_a_full_name_and_calls_back_at_once_for_a_name_that_only_resolves()
    {
        var calls = 0;
        // vorpex_ui_main resolves to vorpex_ui but is not itself a bundle name, so nothing is
        // reloaded and the callback runs before the call returns.
        TemplateLoader.ReloadBundle("vorpex_ui_main", () => calls++);
        Assert.Equal(1, calls);
        var loader = _group.GetBundleLoader("vorpex_ui")!;
        var before = loader.raw;
        TemplateLoader.ReloadBundle("vorpex_ui", () => calls++);
        // The old bundle is released as soon as the reload starts, so assets cannot be taken from
        // this loader until the callback arrives.
        Assert.False(loader.isLoaded);
        _world.engine.RunUntilReal(() => calls == 2);
        Assert.True(loader.isLoaded);
        Assert.NotSame(before, loader.raw);
    }

    [Fact]
    public void ReloadBundle_calls_back_when_the_load_fails_at_once()
    {
        var loader = _group.GetBundleLoader("sfx")!;
        // Loading by version matters here: in hash mode an empty list would be given the package
        // URL, and the load would then have something to try.
        loader.UpdateVersion(3);
        loader.UpdateUrl([]);
        var calls = 0;
        using var log = new LogCapture();

        TemplateLoader.ReloadBundle("sfx", () => calls++);

        Assert.Equal(1, calls);
        Assert.False(loader.isLoaded);
        // Stepping on shows that a load which failed at once does not report a second time later.
        _world.engine.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LocalDataLoader_hands_over_the_text_or_reports_the_missing_table()
    {
        string? text = null, failure = null;
        LocalDataLoader.Load("items", t => text = t, f => failure = f);
        LocalDataLoader.Load("nothing", t => text = t, f => failure = f);
        _world.engine.RunUntilReal(() => text is not null && failure is not null);
        // One more step lets the finished loader's object be removed. After success itemsLoader is
        // gone, while after a failure nothingLoader stays in the scene.
        _world.engine.Step();
        Assert.Equal("id,name\n1,sword\n", text);
        Assert.Equal("No Exist File : nothing", failure);
        Assert.Null(SceneObject.Find("itemsLoader"));
        Assert.Equal("nothing", SceneObject.Find("nothingLoader")!.GetComponent<LocalDataLoader>()!.name);
    }

    [Fact]
    public void LocalDataLoader_without_the_data_bundle_reports_the_table_missing()
    {
        // The new manifest lists map alone, so once version 2 is loaded the group no longer knows
        // data_csv.
        _world.server.Put("/Bundles/Bundles", new Rampart.Engine.Bundles.BundleWriter().AddManifest(new([("map", _world.HashOf("Bundles", "map"))])).ToBytes());
        _group.manifestLoader.UpdateVersion(2);
        _world.Wait(_group.LoadManifest(null, 2));
        string? failure = null;
        LocalDataLoader.Load("items", _ => { }, f => failure = f);
        // No engine step lies between the call and this check, so the failure has to be reported
        // before Load returns.
        Assert.Equal("No Exist File : items", failure);
    }

    [Fact]
    public void The_batcher_makes_inactive_top_level_copies()
    {
        var template = TemplateLoader.Get("vorpex_ui", "Panel")!;
        var parent = new SceneObject("parent").transform;
        Assert.Empty(InstantiateBatcher.CreateTransform(parent, template, 0));
        var copies = InstantiateBatcher.CreateTransform(parent, template, 3);
        Assert.Equal(3, copies.Distinct().Count());
        Assert.All(copies, c => Assert.False(c.sceneObject.activeSelf));
        // Although a parent is passed in, the copies are not attached to it; the caller has to
        // place and activate them.
        Assert.All(copies, c => Assert.Null(c.parent));
        var markers = InstantiateBatcher.CreateType(parent, template, 2, "TemplateMarker");
        Assert.Equal(["panel", "panel"], markers.Select(m => ((TemplateMarker)m!).label));
        // A component that is not on the copy yields a null entry, so the result still has one
        // slot per copy.
        Assert.Equal([null], InstantiateBatcher.CreateType(parent, template, 1, "Nothing"));
    }
}
