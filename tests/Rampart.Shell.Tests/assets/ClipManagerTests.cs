/*
 * Checks how ClipManager takes sound clips out of an asset bundle and which clip wins when a
 * built-in one has the same name. Each test gets its own BundleWorld with an extra "sfx" bundle,
 * and clip lengths show where a clip came from: 0.25 s is built in, 0.5 s and 0.75 s come from the
 * bundle. The callbacks append to a list, so the tests can assert both which one ran and that it
 * ran once.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Shell.assets;
using Rampart.Testing;

namespace Rampart.Shell.Tests.assets;

public sealed class ClipManagerTests : IDisposable
{
    // The bundle "sfx" holds a longer take of the built-in "click" and a clip of its own; built only where a test needs it.
    private readonly BundleWorld _world = new(addContent: w =>
    {
        w.Put("Bundles/sfx/click.wav", TestSounds.Wav(0.5f));
        w.Put("Bundles/sfx/horn.wav", TestSounds.Wav(0.75f));
    });

    public void Dispose() => _world.Dispose();

    [Fact]
    public void LoadFromBundle_reports_a_bundle_without_loader_and_stays_silent_without_the_group()
    {
        using var log = new LogCapture();
        var calls = new List<string>();
        ClipManager.LoadFromBundle("sfx", () => calls.Add("end"), () => calls.Add("failed"));
        Assert.Empty(calls);
        Assert.True(log.Contains("Bundles", LogType.Exception) || log.Contains("Bundles", LogType.Error));

        // Once the group exists but has no loader for "sfx", the failure callback runs before the
        // call returns. Without the group neither callback ran and only the log told of it.
        AssetBundleGroup.GetOrCreateManager("Bundles");
        ClipManager.LoadFromBundle("sfx", () => calls.Add("end"), () => calls.Add("failed"));
        Assert.Equal(["failed"], calls);
    }

    [Fact]
    public void LoadFromBundle_enters_the_clips_of_a_loaded_bundle_over_the_built_in_ones_of_the_same_name()
    {
        var sounds = Directory.CreateDirectory(Path.Combine(_world.engine.host.options.builtinPath, "Sounds")).FullName;
        File.WriteAllBytes(Path.Combine(sounds, "click.wav"), TestSounds.Wav(0.25f));
        File.WriteAllBytes(Path.Combine(sounds, "pop.wav"), TestSounds.Wav(0.25f));
        // The built-in clips go in first, so that the later bundle load has a "click" to replace
        // and a "pop" to leave alone.
        ClipManager.LoadAll(null, null);
        var builtinClick = ClipManager.Get("click")!;
        var group = _world.Build().LoadedGroup();
        var calls = new List<string>();

        using (var log = new LogCapture())
        {
            ClipManager.LoadFromBundle("sfx", () => calls.Add("end"), () => calls.Add("failed"));
            // The frames give a late callback the chance to show up. A bundle that isn't loaded
            // yet must produce an error line and no callback.
            _world.engine.Step(3);
            Assert.Empty(calls);
            Assert.True(log.Contains("AssetBundle has not been loaded : sfx", LogType.Error), "a bundle that is not loaded yet cannot give its clips");
        }

        _world.Wait(group.GetBundleLoader("sfx")!.LoadAsync());
        ClipManager.LoadFromBundle("sfx", () => calls.Add("end"), () => calls.Add("failed"));
        _world.engine.RunUntilReal(() => calls.Count > 0);
        // One more frame would expose a second callback, which the exact list below would then
        // reject.
        _world.engine.Step();

        Assert.Equal(["end"], calls);
        Assert.Equal(["click", "horn", "pop"], ClipManager.dict.Keys.Order(StringComparer.Ordinal));
        var click = ClipManager.Get("click")!;
        Assert.NotSame(builtinClick, click);
        Assert.Equal((0.5f, "click"), (click.length, click.name));
        Assert.Equal(0.25f, ClipManager.Get("pop")!.length);
        Assert.Equal(2, SceneObject.FindAll<ClipManager>().Count(l => l.sceneObject.name == "ClipLoader"));

        // The music player knows a track by its clip's name: the bundle's track playing already is left alone.
        AudioManager.PlayBg("click");
        // Repeating the track must not start a second source, so a single "BgSource" may exist
        // afterwards.
        AudioManager.PlayBg("click");
        Assert.Single(SceneObject.FindAll<AudioSource>(), s => s.sceneObject.name == "BgSource");
    }
}
