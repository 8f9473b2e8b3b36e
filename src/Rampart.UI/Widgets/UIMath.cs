using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Widgets;

/// <summary>The toolkit's math helpers: the box of widgets in another object's space, and the step of its springs.</summary>
public static class UIMath
{
    /// <summary>
    /// The box around every widget under <paramref name="content"/> (its own included), in the local space of
    /// <paramref name="relativeTo"/>: (min, max); both zero when there is no widget.
    /// </summary>
    public static (Vector2 min, Vector2 max) CalculateRelativeWidgetBounds(Transform relativeTo, Transform content)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var toLocal = relativeTo.worldToLocalMatrix;
        foreach (var w in content.sceneObject.GetComponentsInChildren<UIWidget>())
            foreach (var corner in w.worldCorners)
            {
                var p = Vector3.Transform(corner, toLocal);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        return min.X > max.X ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }

    /// <summary>The share of the remaining way a spring of <paramref name="strength"/> covers in <paramref name="deltaTime"/> seconds.</summary>
    public static float SpringLerp(float strength, float deltaTime) => 1f - MathF.Exp(-strength * deltaTime);
}
