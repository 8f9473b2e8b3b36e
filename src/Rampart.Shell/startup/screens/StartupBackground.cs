using Rampart.Engine.Objects;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.Shell.startup.screens;

/// <summary>
/// Keeps the startup art over the whole window, whatever its shape: the 1280x720 design stays centred and
/// scaled to fit, and the background widget grows past it, painted anew (more sky, wall and hills) when the
/// window needs more than the picture it has. Sizes go up in steps, so dragging a window's edge repaints
/// now and then rather than on every frame.
/// </summary>
public sealed class StartupBackground : Behaviour
{
    private const int Step = 64;

    public UITexture? background;

    private (int width, int height) _painted;
    private UIRoot? _root;

    protected override void LateUpdate()
    {
        if (background is null || (_root ??= RootAbove()) is not { } root) return;
        var width = Cover(root.activeWidth, root.manualWidth);
        var height = Cover(root.activeHeight, root.manualHeight);
        if ((width, height) == _painted) return;
        _painted = (width, height);
        var old = background.texture;
        background.texture = StartupArt.CreateBackground((int)(width * StartupArt.BackgroundScale), (int)(height * StartupArt.BackgroundScale));
        background.SetDimensions(width, height);
        old?.Dispose();
    }

    private UIRoot? RootAbove()
    {
        for (var t = transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<UIRoot>() is { } root) return root;
        return null;
    }

    // The design size, or the window's in design pixels rounded up to the step when it is larger.
    private static int Cover(float active, int design) =>
        active <= design + 0.5f ? design : design + (int)MathF.Ceiling((active - design) / Step) * Step;
}
