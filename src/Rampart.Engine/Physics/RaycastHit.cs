using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
/// <param name="collider">The collider that was hit.</param>
/// <param name="point">The world point where the ray enters the collider.</param>
/// <param name="distance">World units from the ray's origin to <paramref name="point"/>.</param>
public readonly record struct RaycastHit(Collider collider, Vector3 point, float distance)
{
    /// <summary>The transform of the object that was hit; null in the empty hit a missed cast gives.</summary>
    public Transform? transform => collider?.transform;
}
