using System.Numerics;

namespace Rampart.Engine.Physics;

/// <summary>An axis-aligned box in world space: a centre and the edge lengths along x, y and z.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    /// <summary>Half the size.</summary>
    public Vector3 extents => size * 0.5f;

    /// <summary>The corner with the smallest coordinates.</summary>
    public Vector3 min => center - extents;

    /// <summary>The corner with the largest coordinates.</summary>
    public Vector3 max => center + extents;

    /// <summary>The box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the point is inside the box or on its surface.</summary>
    public bool Contains(Vector3 point) =>
        point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;

    /// <summary>True when the two boxes overlap or touch.</summary>
    public bool Intersects(Bounds other) =>
        min.X <= other.max.X && max.X >= other.min.X && min.Y <= other.max.Y && max.Y >= other.min.Y && min.Z <= other.max.Z && max.Z >= other.min.Z;

    /// <summary>The smallest box holding this one and <paramref name="point"/> (a new value: bounds are copied).</summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>The smallest box holding this one and <paramref name="other"/>.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));
}
