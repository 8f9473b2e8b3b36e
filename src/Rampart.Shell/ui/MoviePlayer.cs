using Rampart.Engine.Logging;
using Rampart.Engine.Movies;
using Rampart.Engine.Objects;
using Rampart.Shell.assets;

namespace Rampart.Shell.ui;

/// <summary>Plays a movie full screen over the game; a click or Escape skips it.</summary>
public sealed class MoviePlayer
{
    /// <summary>
    /// Plays the movie asset named <paramref name="name"/> (with or without its file extension) from the loaded
    /// bundles. The returned screen can be waited on from a routine and tells <see cref="MovieScreen.onFinished"/>
    /// when the movie ends or is skipped; a movie that cannot be found logs one error and finishes at once.
    /// </summary>
    public static MovieScreen Play(string name)
    {
        var clip = AssetBundleGroup.FindLoadedAsset<MovieClip>(name)
                   ?? AssetBundleGroup.FindLoadedAsset<MovieClip>(Path.ChangeExtension(name, null));
        if (clip is null) ConsoleLog.Error($"movie '{name}' is in no loaded bundle");
        return Play(clip);
    }

    /// <summary>Plays a movie already at hand; null finishes at once.</summary>
    public static MovieScreen Play(MovieClip? clip)
    {
        var screen = new SceneObject("MoviePlayer").AddComponent<MovieScreen>();
        screen.Begin(clip);
        return screen;
    }
}
