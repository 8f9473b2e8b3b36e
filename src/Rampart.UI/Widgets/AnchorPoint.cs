using System.Numerics;
using Rampart.Engine;
using Rampart.Engine.Objects;

namespace Rampart.UI.Widgets;

/// <summary>
/// Ties one edge of a widget to a line of another widget's rectangle or of the screen: <see cref="relative"/>
/// 0 is the target's left (or bottom) edge, 1 its right (or top) edge, 0.5 its middle, and <see cref="absolute"/>
/// local units are added.
/// </summary>
public sealed class AnchorPoint(float relative)
{
    /// <summary>The widget the edge follows; null with <see cref="toScreen"/> false leaves the edge free.</summary>
    public UIWidget? target;

    /// <summary>Follow the screen's edges (the window's) instead of a widget.</summary>
    public bool toScreen;

    public float relative = relative;

    /// <summary>Local units added to the point (design pixels below the root).</summary>
    public int absolute;

    /// <summary>True while the edge follows something: the screen, or a target that was not destroyed.</summary>
    public bool isSet => toScreen || target is { isDestroyed: false };

    /// <summary>Ties the edge to a widget's line, or to the screen's when <paramref name="widget"/> is null.</summary>
    public void Set(UIWidget? widget, float relativePoint, int pixels)
    {
        target = widget;
        toScreen = widget is null;
        relative = relativePoint;
        absolute = pixels;
    }

    /// <summary>Frees the edge.</summary>
    public void Reset()
    {
        target = null;
        toScreen = false;
    }

    /// <summary>
    /// A widget's rectangle (or the screen's, for null) in the local space of <paramref name="space"/> (world space
    /// for null): left, bottom, right, top.
    /// </summary>
    public static Vector4 RectIn(Transform? space, UIWidget? widget)
    {
        Vector3 a, b;
        if (widget is not null)
        {
            var corners = widget.worldCorners;
            (a, b) = (corners[0], corners[2]);
        }
        else
        {
            var window = EngineHost.RequireCurrent().backend.window;
            (a, b) = (new Vector3(-window.width / 2f, -window.height / 2f, 0), new Vector3(window.width / 2f, window.height / 2f, 0));
        }
        if (space is not null)
        {
            a = space.InverseTransformPoint(a);
            b = space.InverseTransformPoint(b);
        }
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>This edge's place along one axis of the target's rectangle in <paramref name="space"/>.</summary>
    internal float Resolve(Transform? space, bool horizontal)
    {
        var r = RectIn(space, target);
        var (low, high) = horizontal ? (r.X, r.Z) : (r.Y, r.W);
        return low + (high - low) * relative + absolute;
    }
}
