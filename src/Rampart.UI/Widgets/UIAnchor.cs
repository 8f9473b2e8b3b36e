using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Widgets;

/// <summary>
/// Keeps its object at a side or corner of a container widget, or of the screen when there is none, plus a part of
/// the container's size (<see cref="relativeOffset"/>) and local units (<see cref="pixelOffset"/>). It follows
/// window resizes every frame, or places the object once with <see cref="runOnlyOnce"/>.
/// </summary>
public sealed class UIAnchor : Behaviour
{
    /// <summary>The point of the container the object sits on.</summary>
    public enum Side
    {
        BottomLeft,
        Left,
        TopLeft,
        Top,
        TopRight,
        Right,
        BottomRight,
        Bottom,
        Center,
    }

    /// <summary>The widget whose rectangle the object sits on; null for the screen.</summary>
    public UIWidget? container;

    public Side side = Side.Center;

    /// <summary>Added to the point as a part of the container's width and height.</summary>
    public Vector2 relativeOffset;

    /// <summary>Added to the point in the object's parent's units (design pixels below the root).</summary>
    public Vector2 pixelOffset;

    /// <summary>Place the object once, then stop.</summary>
    public bool runOnlyOnce;

    protected override void Start() => Place();

    protected override void Update() => Place();

    /// <summary>Puts the object on its point now.</summary>
    public void Place()
    {
        if (container is { isDestroyed: true }) return;
        var r = AnchorPoint.RectIn(transform.parent, container);
        var (fx, fy) = side switch
        {
            Side.BottomLeft => (0f, 0f),
            Side.Left => (0f, 0.5f),
            Side.TopLeft => (0f, 1f),
            Side.Top => (0.5f, 1f),
            Side.TopRight => (1f, 1f),
            Side.Right => (1f, 0.5f),
            Side.BottomRight => (1f, 0f),
            Side.Bottom => (0.5f, 0f),
            _ => (0.5f, 0.5f),
        };
        var (w, h) = (r.Z - r.X, r.W - r.Y);
        var x = r.X + w * (fx + relativeOffset.X) + pixelOffset.X;
        var y = r.Y + h * (fy + relativeOffset.Y) + pixelOffset.Y;
        var placed = new Vector3(x, y, transform.localPosition.Z);
        if (placed != transform.localPosition) transform.localPosition = placed;
        if (runOnlyOnce) enabled = false;
    }
}
