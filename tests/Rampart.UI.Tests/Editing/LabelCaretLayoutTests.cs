/*
 * Checks that the caret layout of a label agrees with the label's own measurements, in both
 * directions. One test sets up a label for each pivot and alignment, has the layout take it in
 * through Update, and then compares XOf (index to x) and IndexAt (x to index) with MeasureWidth
 * and with each other.
 */
using Rampart.UI.Editing;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Editing;

public sealed class LabelCaretLayoutTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(Pivot.Left, TextAlignment.Automatic)]
    [InlineData(Pivot.Center, TextAlignment.Automatic)]
    [InlineData(Pivot.Right, TextAlignment.Automatic)]
    [InlineData(Pivot.Left, TextAlignment.Right)]
    public void Caret_places_follow_the_labels_alignment_and_map_back_to_their_index(Pivot pivot, TextAlignment alignment)
    {
        var label = _ui.Add<UILabel>("label");
        label.font = UIFixture.font;
        label.pivot = pivot;
        label.alignment = alignment;
        label.overflowMethod = Overflow.ClampContent;
        label.SetDimensions(200, 30);
        label.text = "Wave a 😀 flag";
        var layout = new LabelCaretLayout();
        // Update comes after the label is fully set, since the places asked for below depend on
        // its size, pivot and text.
        layout.Update(label, label.text);

        var d = label.drawingDimensions;
        var width = label.MeasureWidth(label.text);
        var right = pivot == Pivot.Right || alignment == TextAlignment.Right;
        // Right-aligned text starts one text width before the right edge, centred text after half
        // of the free space, other text at the left edge; the layout is expected on a whole unit.
        var expectedLeft = MathF.Round(right ? d.Z - width : pivot == Pivot.Center ? d.X + (200 - width) / 2 : d.X);
        Assert.Equal(expectedLeft, layout.XOf(0));
        Assert.Equal(width, layout.XOf(label.text.Length) - layout.XOf(0), 0.01f);
        Assert.Equal(label.MeasureWidth("Wa"), layout.XOf(2) - layout.XOf(0), 0.01f);
        Assert.InRange(layout.bottom, d.Y - 0.5f, layout.top);
        Assert.InRange(layout.top, layout.bottom, d.W + 0.5f);

        // Every place maps back to itself; the pair's middle is no place.
        var emoji = label.text.IndexOf("😀", StringComparison.Ordinal);
        for (var i = 0; i <= label.text.Length; i++)
        {
            // The emoji takes indexes 7 and 8, so 8 would put the caret inside the pair.
            if (i == emoji + 1) continue;
            Assert.Equal(i, layout.IndexAt(layout.XOf(i)));
        }
        // Even a point found through index 8 must give 9, after the pair.
        Assert.Equal(emoji + 2, layout.IndexAt(layout.XOf(emoji + 1) - 0.1f));
        // Just left of the middle of "a" is before it, just right after it.
        var (a0, a1) = (layout.XOf(1), layout.XOf(2));
        Assert.Equal(1, layout.IndexAt(a0 + (a1 - a0) * 0.45f));
        Assert.Equal(2, layout.IndexAt(a0 + (a1 - a0) * 0.55f));
        // Points beyond either end clamp to the first and last place.
        Assert.Equal(0, layout.IndexAt(-1000));
        Assert.Equal(label.text.Length, layout.IndexAt(1000));
    }
}
