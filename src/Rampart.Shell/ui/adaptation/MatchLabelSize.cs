using Rampart.Engine.Objects;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Keeps a widget (a bubble behind a text) the size of a label's printed text plus a margin, every frame.</summary>
public sealed class MatchLabelSize : Behaviour
{
    public UIWidget? selfWidget;
    public UILabel? targetLabel;
    public int sizeXAdd;
    public int sizeYAdd;

    protected override void Awake() => selfWidget ??= GetComponent<UIWidget>();

    protected override void LateUpdate()
    {
        if (selfWidget is null || targetLabel is null) return;
        var printed = targetLabel.printedSize;
        selfWidget.width = sizeXAdd + (int)printed.X;
        selfWidget.height = sizeYAdd + (int)printed.Y;
    }
}
