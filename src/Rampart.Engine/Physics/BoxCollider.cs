using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.Engine.Physics;

/// <summary>
/// A box for ray casts: <see cref="center"/> and <see cref="size"/> in the object's local space, so in world space
/// it is the box under the transform's matrix (rotated, scaled, skewed by non-uniform parents). A size of 0 on an
/// axis makes a flat rectangle, which rays still hit where they cross it.
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in local space.</summary>
    public Vector3 center;

    /// <summary>Edge lengths of the box in local space.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>
    /// Casts <paramref name="ray"/> against this box alone. A ray that starts inside the box does not hit it;
    /// neither does a disabled collider, one on an inactive object, or one whose transform has a zero scale.
    /// </summary>
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!isActiveAndEnabled || !Matrix4x4.Invert(transform.localToWorldMatrix, out var worldToLocal)) return false;

        // An affine map keeps the ray parameter, so the local entry parameter is the world distance.
        var origin = Vector3.Transform(ray.origin, worldToLocal) - center;
        var direction = Vector3.TransformNormal(ray.direction, worldToLocal);
        var half = Vector3.Abs(size) * 0.5f;
        if (!EntryDistance(origin, direction, half, out var distance) || distance > maxDistance) return false;

        hit = new RaycastHit(this, ray.GetPoint(distance), distance);
        return true;
    }

    /// <summary>The world-space box around the eight corners of the box under the transform's matrix.</summary>
    public override Bounds bounds
    {
        get
        {
            var matrix = transform.localToWorldMatrix;
            var half = Vector3.Abs(size) * 0.5f;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (var corner = 0; corner < 8; corner++)
            {
                var local = center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                var world = Vector3.Transform(local, matrix);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    private static bool EntryDistance(Vector3 origin, Vector3 direction, Vector3 half, out float entry)
    {
        entry = 0;
        var exit = float.PositiveInfinity;
        var enters = float.NegativeInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var h = half[axis];
            if (d == 0)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            enters = Math.Max(enters, Math.Min(t1, t2));
            exit = Math.Min(exit, Math.Max(t1, t2));
            if (enters > exit) return false;
        }
        // A ray that starts inside (entry behind the origin) does not hit the box from within.
        if (enters < 0) return false;
        entry = enters;
        return true;
    }
}
