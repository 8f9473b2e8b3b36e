using Rampart.Engine.Objects;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Keeps a widget the size of another one plus a margin, every frame.</summary>
public sealed class MatchWidgetSize : Behaviour
{
    public UIWidget? selfWidget;
    public UIWidget? targetWidget;
    public int sizeXAdd;
    public int sizeYAdd;

    protected override void Awake() => selfWidget ??= GetComponent<UIWidget>();

    protected override void LateUpdate()
    {
        if (selfWidget is null || targetWidget is null) return;
        selfWidget.width = sizeXAdd + targetWidget.width;
        selfWidget.height = sizeYAdd + targetWidget.height;
    }
}
