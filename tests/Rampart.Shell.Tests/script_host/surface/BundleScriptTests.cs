/*
 * Runs Lua scripts against the bundles of a BundleWorld and checks what their callbacks report.
 * Each test gets its own world and a Lua state on that world's engine, with the manifest and
 * bundle URLs set as Lua globals. A script starts a load and returns; its callbacks add lines
 * through note, and the C# side runs frames until enough lines exist before comparing them. The
 * manifest is loaded first, then the bundle, then its assets.
 */
using Rampart.Shell.assets;
using Rampart.Shell.Tests.assets;

namespace Rampart.Shell.Tests.script_host.surface;

public sealed class BundleScriptTests : IDisposable
{
    private readonly BundleWorld _world = new BundleWorld().Build();
    private readonly ScriptedEngine _scripts;

    public BundleScriptTests()
    {
        _scripts = new ScriptedEngine(_world.engine);
        _scripts.lua.SetGlobal("manifestUrl", _world.Url("Bundles", "Bundles"));
        _scripts.lua.SetGlobal("mapUrl", _world.Url("Bundles", "map"));
    }

    public void Dispose() => _world.Dispose();


    [Fact]
    public void A_script_loads_a_group_manifest_then_a_bundle_and_its_assets_with_Lua_callbacks()
    {
        _scripts.Eval("""
            group = AssetBundleGroup.CreateManager("Bundles", nil)
            group.manifestLoader:UpdateVersion(1)
            group.manifestLoader:UpdateUrl({manifestUrl})
            local manifest = group:LoadManifest(nil, -1)
            manifest.onDone = function() note("manifest " .. tostring(manifest.success) .. " " .. manifest.progress) end
            """);
        _scripts.RunUntilEvents(1);
        Assert.Equal(["manifest true 1.0"], _scripts.events);
        // The script must receive the very object C# holds, not a second manager of the same name.
        Assert.Same(AssetBundleGroup.GetManager("Bundles"), _scripts.Eval("return AssetBundleGroup.GetManager('Bundles')"));

        _scripts.Eval("""
            loader = group:GetBundleLoader("map")
            loader:UpdateUrl({mapUrl})
            local load = loader:LoadAsync()
            load.onDone = function(bundle)
              note(string.format("map %s %s %s", tostring(load.success and bundle ~= nil), tostring(loader.isLoaded),
                loader:LoadAsset("level1.txt").text))
              loader:LoadAssetAsync("level1.txt", function(asset) note("async " .. asset.text) end)
            end
            """);
        // The count covers the whole list, not just new lines: one from the manifest, one from
        // load.onDone and one from the asset callback started inside it make 3.
        _scripts.RunUntilEvents(3);
        Assert.Equal(["manifest true 1.0", "map true true map one", "async map one"], _scripts.events);
        // The names come back as a .NET array, so the script reads Length instead of using Lua's #
        // operator.
        Assert.Equal(true, _scripts.Eval("""
            local names = loader:GetAllAssetNames()
            return names.Length == 2 and loader:Contains("level1.txt") and group:ContainsBundleLoader("map")
              and group.loadedBundleNames:Contains("map")
            """));

        _scripts.Eval("loader:Unload(false)");
        Assert.Equal(false, _scripts.Eval("return loader.isLoaded"));
    }

    [Fact]
    public void A_request_a_script_makes_waits_until_something_completes_it()
    {
        Assert.Equal(true, _scripts.Eval("local r = AssetBundleGroup.Request() r.onDone = function() end return r.keepWaiting and not r.isDone and r.progress == 0 and r.userValue == ''"));
        // onDone can be assigned, as above, but reading it raises a Lua error.
        var error = Assert.Throws<Rampart.Lua.LuaException>(() => _scripts.Eval("return AssetBundleGroup.Request().onDone"));
        Assert.Contains("write-only", error.Message, StringComparison.Ordinal);
    }
}
