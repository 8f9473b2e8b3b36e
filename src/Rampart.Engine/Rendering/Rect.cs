namespace Rampart.Engine.Rendering;

/// <summary>An axis-aligned rectangle in screen pixels, y growing downwards.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;

    public bool Contains(float px, float py) => px >= x && px < xMax && py >= y && py < yMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var x0 = Math.Max(x, other.x);
        var y0 = Math.Max(y, other.y);
        var x1 = Math.Min(xMax, other.xMax);
        var y1 = Math.Min(yMax, other.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
