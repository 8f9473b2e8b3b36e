using System.Numerics;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Movies;
using Rampart.Engine.Objects;
using Rampart.Engine.Resources;
using Rampart.Engine.Scenes;
using Rampart.Shell.ui;
using Rampart.UI.Input;
using Rampart.UI.Widgets;

namespace Rampart.App.Scenes;

/// <summary>The demo game's intro movie, from the bundle the app package carries; a line of text once it ends.</summary>
internal static class MovieScene
{
    public const string Name = "Movie";
    private const string BundleName = "movie_intro";
    private const string MovieName = "intro";

    public static void Build(Scene scene)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        SceneParts.Child(root, "UI Camera", new Vector3(0, 0, -1000)).AddComponent<UICamera>();
        var after = SceneParts.Label(root, "After the movie", Vector3.Zero, "The intro has ended; the game goes on.", 28);
        after.sceneObject.SetActive(false);

        MovieClip? clip = null;
        try
        {
            clip = Bundle.Open(Path.Combine(PackageAssets.path, BundleName), BundleName).LoadAsset<MovieClip>(MovieName);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"the intro movie cannot be opened: {ex.Message}");
        }
        MoviePlayer.Play(clip).onFinished = () => after.sceneObject.SetActive(true);
    }
}
