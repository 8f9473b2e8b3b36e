using Rampart.Engine.Objects;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Keeps a widget (by default the one on this object) the size of a target plus a margin, every frame after the regular per-frame work.</summary>
public abstract class SizeMatcher : Behaviour
{
    public UIWidget? selfWidget;
    public int sizeXAdd;
    public int sizeYAdd;

    /// <summary>The target's width and height, or null while there is no target.</summary>
    protected abstract (int width, int height)? TargetSize();

    protected override void Awake() => selfWidget ??= GetComponent<UIWidget>();

    protected override void LateUpdate()
    {
        if (selfWidget is null || TargetSize() is not { } size) return;
        selfWidget.width = sizeXAdd + size.width;
        selfWidget.height = sizeYAdd + size.height;
    }
}
