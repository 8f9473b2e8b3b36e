using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Scenes;
using Rampart.Shell.startup.routes;
using Rampart.Shell.startup.texts;
using Rampart.UI.Input;
using Rampart.UI.Widgets;

namespace Rampart.App.Scenes;

/// <summary>
/// The route chooser on its own, as the startup screen's route button opens it: the stored delays at once, then
/// those of the timing run it starts (against the embedded relay test endpoint, unless --server is given).
/// </summary>
internal static class RouteChooserScene
{
    public const string Name = "RouteChooser";

    public static void Build(Scene scene)
    {
        BaseLocalizeTextLoader.Load();
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        SceneParts.Child(root, "UI Camera", new Vector3(0, 0, -1000)).AddComponent<UICamera>();

        RouteChooserPanel.Build(root.transform, RouteChooserAtlas.Create()).ShowAndRememberChoice();
    }
}
