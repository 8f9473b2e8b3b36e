using Rampart.Engine;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Engine.Timing;

namespace Rampart.App.Scenes;

/// <summary>The plain screen shown while nothing else is wired: the version and a frame counter.</summary>
internal static class BootScene
{
    public static void Build(Scene scene) => new SceneObject("BootScreen").AddComponent<BootScreen>();
}

/// <summary>Draws the boot screen through the engine's draw list.</summary>
internal sealed class BootScreen : Behaviour, IDrawSource
{
    private static readonly Color Background = new(0.08f, 0.07f, 0.12f);
    private static readonly Color Band = new(0.55f, 0.32f, 0.18f);

    public int drawOrder => 0;

    protected override void OnEnable() => EngineHost.RequireCurrent().AddDrawSource(this);

    protected override void OnDisable() => EngineHost.Current?.RemoveDrawSource(this);

    public void Draw(DrawList list)
    {
        var window = EngineHost.RequireCurrent().backend.window;
        float w = window.width, h = window.height;
        list.clearColor = Background;
        list.AddRect(Texture.White, new Rect(0, 0, w, h), Background);
        list.AddRect(Texture.White, new Rect(0, h * 0.62f, w, h * 0.06f), Band);
        // A sweep that moves with the frame counter, so a still frame shows the loop is alive.
        var x = Time.frameCount % 120 / 120f * w;
        list.AddRect(Texture.White, new Rect(x, h * 0.62f, w * 0.08f, h * 0.06f), Color.yellow);
    }
}
