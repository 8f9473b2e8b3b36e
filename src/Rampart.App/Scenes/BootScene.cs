/*
 * Builds a still screen under one UIRoot: a backdrop, a coloured band and three labels, placed
 * through the helpers of SceneParts. The one part that changes is the counter label, which starts
 * empty. Build hands it to a FrameCounter on the label's own object, whose Update rewrites the
 * text from the engine's frame count.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Engine.Timing;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;
using static Rampart.App.Scenes.SceneParts;

namespace Rampart.App.Scenes;

/// <summary>The plain screen shown while nothing else is wired: the title, the app version and a frame counter.</summary>
internal static class BootScene
{
    private static readonly Color Background = new(0.08f, 0.07f, 0.12f);
    private static readonly Color Ember = new(0.86f, 0.52f, 0.24f);

    public static void Build(Scene scene)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();

        var backdrop = Child(root, "Backdrop", Vector3.Zero).AddComponent<UITexture>();
        backdrop.texture = Texture.white;
        backdrop.color = Background;
        backdrop.SetDimensions(4096, 4096);
        // The negative depth puts this sheet, far larger than the band, behind the rest of the
        // screen.
        backdrop.depth = -10;

        var band = Child(root, "Band", new Vector3(0, -40, 0)).AddComponent<UITexture>();
        band.texture = Texture.white;
        band.color = Ember;
        band.SetDimensions(1280, 4);

        Label(root, "Title", new Vector3(0, 40, 0), "[b]Dusk Rampart[/b]", 56);
        Label(root, "Version", new Vector3(0, -80, 0), $"[aa9988]version {AppHost.version}[-]", 20);
        var counter = Label(root, "Frame counter", new Vector3(0, -320, 0), "", 16);
        counter.sceneObject.AddComponent<FrameCounter>().label = counter;
    }
}

/// <summary>Shows the frame number, so a still frame tells that the loop is alive.</summary>
internal sealed class FrameCounter : Behaviour
{
    /// <summary>
    /// Build assigns this only after AddComponent has returned, so it is null when the component is
    /// created; Update does nothing until it is set.
    /// </summary>
    public UILabel? label;

    protected override void Update()
    {
        if (label is not null) label.text = $"[666677]frame {Time.frameCount}[-]";
    }
}
