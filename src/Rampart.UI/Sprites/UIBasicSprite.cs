using System.Numerics;
using Rampart.Engine.Rendering;
using Rampart.UI.Widgets;
using Rampart.Engine.Templates;

namespace Rampart.UI.Sprites;

/// <summary>
/// The drawing shared by sprites and texture widgets: a rectangle of an image, simple, sliced by its borders,
/// or filled by an amount horizontally, vertically or radially.
/// </summary>
public abstract class UIBasicSprite : UIWidget
{
    [SerializeField] private SpriteType _type;
    [SerializeField] private FillDirection _fillDirection = FillDirection.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _invert;
    [SerializeField] private bool _fillCenter = true;

    public SpriteType type
    {
        get => _type;
        set { if (_type != value) { _type = value; MarkAsChanged(); } }
    }

    public FillDirection fillDirection
    {
        get => _fillDirection;
        set { if (_fillDirection != value) { _fillDirection = value; MarkAsChanged(); } }
    }

    /// <summary>0 (nothing) to 1 (all) of a filled sprite; not a number (a ratio over 0) counts as 0.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_fillAmount != v) { _fillAmount = v; MarkAsChanged(); }
        }
    }

    /// <summary>Fill from the other side (or counter-clockwise).</summary>
    public bool invert
    {
        get => _invert;
        set { if (_invert != value) { _invert = value; MarkAsChanged(); } }
    }

    /// <summary>Whether a sliced sprite draws its centre piece.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; MarkAsChanged(); } }
    }

    /// <summary>The image's part of the texture in 0..1 (y down).</summary>
    protected abstract Rect outerUV { get; }

    /// <summary>Slicing borders in pixels: left, right, top, bottom.</summary>
    protected abstract (int left, int right, int top, int bottom) border { get; }

    protected override void OnFill(UIGeometry geometry)
    {
        if (mainTexture is null) return;
        var c = color.ToColor32();
        var d = drawingDimensions;
        switch (_type)
        {
            case SpriteType.Sliced when border != (0, 0, 0, 0):
                FillSliced(geometry, d, c);
                break;
            case SpriteType.Filled:
                FillFilled(geometry, d, c);
                break;
            default:
                var uv = outerUV;
                geometry.AddRect(d.X, d.Y, d.Z, d.W, uv.x, uv.y, uv.xMax, uv.yMax, c);
                break;
        }
    }

    private void FillSliced(UIGeometry geometry, Vector4 d, Color32 c)
    {
        var texture = mainTexture!;
        var uv = outerUV;
        var (bl, br, bt, bb) = border;
        float w = d.Z - d.X, h = d.W - d.Y;
        // Borders wider than the widget shrink in proportion, so the corners never overlap.
        var sx = bl + br > w && bl + br > 0 ? w / (bl + br) : 1f;
        var sy = bt + bb > h && bt + bb > 0 ? h / (bt + bb) : 1f;
        Span<float> xs = [d.X, d.X + bl * sx, d.Z - br * sx, d.Z];
        Span<float> ys = [d.Y, d.Y + bb * sy, d.W - bt * sy, d.W];
        Span<float> us = [uv.x, uv.x + (float)bl / texture.width, uv.xMax - (float)br / texture.width, uv.xMax];
        Span<float> vs = [uv.yMax, uv.yMax - (float)bb / texture.height, uv.y + (float)bt / texture.height, uv.y];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (row == 1 && col == 1 && !_fillCenter) continue;
            if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row]) continue;
            geometry.AddRect(xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row + 1], us[col + 1], vs[row], c);
        }
    }

    private void FillFilled(UIGeometry geometry, Vector4 d, Color32 c)
    {
        if (_fillAmount <= 0f) return;
        switch (_fillDirection)
        {
            case FillDirection.Horizontal:
                if (_invert) Polygon(geometry, d, c, new(1 - _fillAmount, 1), new(1, 1), new(1, 0), new(1 - _fillAmount, 0));
                else Polygon(geometry, d, c, new(0, 1), new(_fillAmount, 1), new(_fillAmount, 0), new(0, 0));
                break;
            case FillDirection.Vertical:
                if (_invert) Polygon(geometry, d, c, new(0, 1), new(1, 1), new(1, 1 - _fillAmount), new(0, 1 - _fillAmount));
                else Polygon(geometry, d, c, new(0, _fillAmount), new(1, _fillAmount), new(1, 0), new(0, 0));
                break;
            case FillDirection.Radial90:
                Radial(geometry, d, c, Vector2.Zero, new(0, 1), new(1, 0), _fillAmount);
                break;
            case FillDirection.Radial180:
                Quarters(geometry, d, c, new(0.5f, 0), [new(-0.5f, 0), new(0, 1), new(0.5f, 0)]);
                break;
            case FillDirection.Radial360:
                Quarters(geometry, d, c, new(0.5f, 0.5f), [new(0, 0.5f), new(0.5f, 0), new(0, -0.5f), new(-0.5f, 0), new(0, 0.5f)]);
                break;
        }
    }

    /// <summary>Consecutive quarter sweeps about <paramref name="origin"/>, quarter q from edge q to edge q + 1, sharing the fill amount.</summary>
    private void Quarters(UIGeometry geometry, Vector4 d, Color32 c, Vector2 origin, ReadOnlySpan<Vector2> edges)
    {
        var count = edges.Length - 1;
        for (var q = 0; q < count; q++)
        {
            var amount = Math.Clamp(_fillAmount * count - q, 0f, 1f);
            if (amount > 0) Radial(geometry, d, c, origin, edges[q], edges[q + 1], amount);
        }
    }

    /// <summary>
    /// A quarter sweep about <paramref name="origin"/> from edge <paramref name="a"/> towards edge
    /// <paramref name="b"/> (clockwise), in 0..1 rectangle space; a triangle is a quad with a doubled corner.
    /// </summary>
    private void Radial(UIGeometry geometry, Vector4 d, Color32 c, Vector2 origin, Vector2 a, Vector2 b, float amount)
    {
        var angle = amount * MathF.PI / 2;
        Vector2 p2, p3;
        if (amount >= 1f)
        {
            p2 = origin + a + b;
            p3 = origin + b;
        }
        else if (angle <= MathF.PI / 4)
        {
            p2 = origin + a + b * MathF.Tan(angle);
            p3 = p2;
        }
        else
        {
            p2 = origin + a + b;
            p3 = origin + a * (1f / MathF.Tan(angle)) + b;
        }
        Polygon(geometry, d, c, origin, origin + a, p2, p3);
    }

    /// <summary>Adds a quad given clockwise in 0..1 rectangle space (mirrored when radial fills are inverted).</summary>
    private void Polygon(UIGeometry geometry, Vector4 d, Color32 c, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        if (_invert && _fillDirection is FillDirection.Radial90 or FillDirection.Radial180 or FillDirection.Radial360)
        {
            // Mirroring turns the winding around; reversing the corners turns it back.
            (p0, p1, p2, p3) = (Mirror(p3), Mirror(p2), Mirror(p1), Mirror(p0));
        }
        var uv = outerUV;
        geometry.AddQuad(Pos(p0), Pos(p1), Pos(p2), Pos(p3), Uv(p0), Uv(p1), Uv(p2), Uv(p3), c);

        Vector2 Pos(Vector2 p) => new(d.X + p.X * (d.Z - d.X), d.Y + p.Y * (d.W - d.Y));
        Vector2 Uv(Vector2 p) => new(uv.x + p.X * uv.width, uv.yMax - p.Y * uv.height);
        static Vector2 Mirror(Vector2 p) => new(1 - p.X, p.Y);
    }
}
