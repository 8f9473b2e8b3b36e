using Rampart.UI.Text;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Keeps a widget (a bubble behind a text) the size of a label's printed text plus a margin, every frame.</summary>
public sealed class MatchLabelSize : SizeMatcher
{
    public UILabel? targetLabel;

    protected override (int width, int height)? TargetSize() =>
        targetLabel?.printedSize is { } printed ? ((int)printed.X, (int)printed.Y) : null;
}
