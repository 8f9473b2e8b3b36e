/*
 * Does colour arithmetic in floats without limiting the results, so products and blends may leave
 * 0..1 until ToColor32 packs the channels into bytes for the vertices.
 */
namespace Rampart.Engine.Rendering;

/// <summary>A colour with float channels 0..1 (alpha included).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Channel by channel, alpha too, so white leaves the other colour unchanged and stacked tints
    /// can only be combined, not replaced.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Every channel, alpha included, times <paramref name="factor"/>.</summary>
    public static Color operator *(Color x, float factor) => new(x.r * factor, x.g * factor, x.b * factor, x.a * factor);

    /// <summary>
    /// t is not clamped: 0 gives from, and 1.5 overshoots to by half the difference.
    /// </summary>
    public static Color Lerp(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    /// <summary>Parses "rrggbb" or "rrggbbaa" hexadecimal text (no '#').</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        // Failed parses hand back white along with false.
        color = white;
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Six digits lack alpha, so they move up a byte and gain an opaque one: "ff8000" becomes
        // 0xff8000ff.
        if (hex.Length == 6) v = (v << 8) | 0xff;
        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    public Color32 ToColor32() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5, then 128, while 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
