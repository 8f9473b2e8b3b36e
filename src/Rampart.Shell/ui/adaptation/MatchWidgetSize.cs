using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Keeps a widget the size of another one plus a margin, every frame.</summary>
public sealed class MatchWidgetSize : SizeMatcher
{
    public UIWidget? targetWidget;

    protected override (int width, int height)? TargetSize() => targetWidget is { } t ? (t.width, t.height) : null;
}
