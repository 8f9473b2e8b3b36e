using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Scenes;
using Rampart.Shell.startup;
using Rampart.UI.Input;
using Rampart.UI.Widgets;

namespace Rampart.App.Scenes;

/// <summary>The route chooser on its own, for a look: every quality shown once, the live timing run left out.</summary>
internal static class RouteChooserScene
{
    public const string Name = "RouteChooser";

    private static readonly float[] SampleDelays = [0.12f, 0.3f, 0.7f, 0.5f, 0.95f, 100f, 0.6f, 0.5f, 0.2f];

    public static void Build(Scene scene)
    {
        BaseLocalizeTextLoader.Load();
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        SceneParts.Child(root, "UI Camera", new Vector3(0, 0, -1000)).AddComponent<UICamera>();

        var dialog = RouteChooserPanel.Build(root.transform, RouteChooserAtlas.Create());
        dialog.Show(null);
        // The sample delays stand in for the run just started, whose answers would overwrite the stored ones.
        NATUtil.refreshCallback = null;
        for (var i = 0; i < SampleDelays.Length; i++) dialog.RefreshDelay(i, SampleDelays[i]);
    }
}
