using System.Numerics;

namespace Rampart.Engine.Physics;

/// <summary>A half-line in world space: an origin and a unit direction.</summary>
public readonly record struct Ray
{
    /// <summary>Creates a ray; <paramref name="direction"/> is normalised and must not be zero.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        var length = direction.Length();
        if (!(length > 0) || !float.IsFinite(length))
            throw new ArgumentException($"ray direction {direction} is not a usable direction", nameof(direction));
        this.origin = origin;
        this.direction = direction / length;
    }

    public Vector3 origin { get; }

    /// <summary>Unit length.</summary>
    public Vector3 direction { get; }

    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
