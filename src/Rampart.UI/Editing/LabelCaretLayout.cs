using Rampart.UI.Text;

namespace Rampart.UI.Editing;

/// <summary>
/// Where caret places fall on a one-line label, in the label's local space, from the same metrics, alignment and
/// rounding the label prints with: the x of a text index, the index nearest an x, and the line's top and bottom.
/// </summary>
public sealed class LabelCaretLayout
{
    // One place (before an empty text) until the first layout.
    private readonly List<float> _offsets = [0f];
    private float _left;

    /// <summary>The line's top and bottom in the label's local space.</summary>
    public float top { get; private set; }

    public float bottom { get; private set; }

    /// <summary>The text laid out last.</summary>
    public string text { get; private set; } = "";

    /// <summary>Lays out <paramref name="shown"/> (the label's text) as the label prints it.</summary>
    public void Update(UILabel label, string shown)
    {
        text = shown;
        var settings = label.GetSettings(label.fontScale) with { maxWidth = 0, maxHeight = 0 };
        TextLayout.CaretOffsets(shown, settings, _offsets);
        var d = label.drawingDimensions;
        var p = label.pivotOffset;
        var printed = label.printedSize;
        // As the label's fill: the pivot row places the block, the alignment (or the pivot column) the line.
        top = MathF.Round(d.W - (label.height - printed.Y) * (1 - p.Y));
        bottom = top - settings.fontLineHeight;
        var lineWidth = _offsets[^1];
        var align = label.alignment != TextAlignment.Automatic ? label.alignment
            : p.X < 0.25f ? TextAlignment.Left : p.X > 0.75f ? TextAlignment.Right : TextAlignment.Center;
        _left = MathF.Round(align switch
        {
            TextAlignment.Center => d.X + (label.width - lineWidth) / 2,
            TextAlignment.Right => d.X + label.width - lineWidth,
            _ => d.X,
        });
    }

    /// <summary>The x of the caret place before the character at <paramref name="index"/>.</summary>
    public float XOf(int index) => _left + _offsets[Math.Clamp(index, 0, _offsets.Count - 1)];

    /// <summary>The caret place nearest a local x (a character's right half belongs to the place after it).</summary>
    public int IndexAt(float x)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _offsets.Count; i++)
        {
            // No caret place inside a surrogate pair.
            if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) continue;
            var distance = MathF.Abs(XOf(i) - x);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best;
    }
}
