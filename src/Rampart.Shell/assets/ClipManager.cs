using System.Collections;
using Rampart.Engine.Audio;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Resources;

namespace Rampart.Shell.assets;

/// <summary>
/// The table of audio clips by name, filled from the built-in "Sounds" folder and from content bundles.
/// Each load runs on a short-lived carrier object "ClipLoader".
/// </summary>
public sealed class ClipManager : Behaviour
{
    private const string SoundsFolder = "Sounds";
    private const string CarrierName = "ClipLoader";
    private const string AssetGroupName = "Bundles";

    public static readonly Dictionary<string, AudioClip> dict = new(StringComparer.Ordinal);

    public Action? loadEnd;
    public Action? loadFailed;

    public static AudioClip? Get(string name) => dict.GetValueOrDefault(name);

    /// <summary>Enters every clip of the built-in "Sounds" folder before it returns; the carrier goes a frame later.</summary>
    public static void LoadAll(Action? loadEnd, Action? loadFailed)
    {
        var loader = Carrier(loadEnd, loadFailed);
        loader.StartRoutine(loader.LoadBuiltinRoutine());
    }

    /// <summary>
    /// Enters every clip of one loaded bundle of the "Bundles" group, replacing built-in clips of the same name.
    /// The carrier stays; without the group the lookup's error ends the routine and no callback runs.
    /// </summary>
    public static void LoadFromBundle(string bundleName, Action? loadEnd, Action? loadFailed)
    {
        var loader = Carrier(loadEnd, loadFailed);
        loader.StartRoutine(loader.LoadBundleRoutine(bundleName));
    }

    private IEnumerator LoadBundleRoutine(string bundleName)
    {
        if (AssetBundleGroup.GetManager(AssetGroupName).GetBundleLoader(bundleName) is not { } bundle)
        {
            loadFailed?.Invoke();
            yield break;
        }
        yield return bundle.LoadAllAssetAsync(typeof(AudioClip), assets =>
        {
            foreach (var clip in assets.OfType<AudioClip>().Select(Named))
                dict[clip.name] = clip;
            loadEnd?.Invoke();
        });
    }

    // A bundle names its clips by asset path ("sfx/click.wav"); the table and the music player, which tells the
    // track on from the one asked for by the clip's name, know them by the file name alone, as the built-in ones.
    // The bundle keeps its own object, so a copy carries that name (the samples are shared).
    private static AudioClip Named(AudioClip clip) =>
        new(Path.GetFileNameWithoutExtension(clip.name), clip.samples, clip.channels, clip.frequency);

    private static ClipManager Carrier(Action? loadEnd, Action? loadFailed)
    {
        var loader = new SceneObject(CarrierName).AddComponent<ClipManager>();
        loader.loadEnd = loadEnd;
        loader.loadFailed = loadFailed;
        return loader;
    }

    private IEnumerator LoadBuiltinRoutine()
    {
        foreach (var path in BuiltinResources.List(SoundsFolder))
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            if (Decode(path, name) is { } clip) dict[name] = clip;
        }
        loadEnd?.Invoke();
        yield return null;
        SceneObject.Destroy(sceneObject);
    }

    private static AudioClip? Decode(string path, string name)
    {
        // A damaged sound is left out with a message; the other clips and the startup go on.
        try
        {
            return BuiltinResources.LoadBytes(path) is { } bytes ? AudioClip.Decode(bytes, name) : null;
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException)
        {
            ConsoleLog.Warning($"sound '{path}' of the built-in resources is left out: {ex.Message}");
            return null;
        }
    }
}
