using Rampart.Engine.Text;

namespace Rampart.UI.Text;

/// <summary>
/// The settings text is measured and wrapped with: the face whose metrics are used (times <see cref="scale"/>),
/// spacing, the rectangle (0 for unlimited) and a line limit (0 for none).
/// </summary>
public readonly record struct TextSettings(FontFace face, float scale = 1f, float spacingX = 0f, float spacingY = 0f,
    float maxWidth = 0f, float maxHeight = 0f, int maxLines = 0, bool encoding = true)
{
    /// <summary>Height of one line of text, without the spacing.</summary>
    public float fontLineHeight => face.lineHeight * scale;

    /// <summary>Distance from one line to the next.</summary>
    public float lineStep => fontLineHeight + spacingY;

    /// <summary>The most lines that fit the height and the line limit; <see cref="int.MaxValue"/> when unlimited.</summary>
    public int lineLimit
    {
        get
        {
            var byHeight = maxHeight > 0 ? Math.Max(1, (int)MathF.Floor((maxHeight + spacingY) / lineStep + 1e-3f)) : int.MaxValue;
            return maxLines > 0 ? Math.Min(maxLines, byHeight) : byHeight;
        }
    }
}
