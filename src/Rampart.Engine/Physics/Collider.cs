using Rampart.Engine.Objects;

namespace Rampart.Engine.Physics;

/// <summary>
/// A shape that ray casts can hit. Enabled colliders on active objects are listed by their engine for
/// <see cref="Physics"/>; a disabled one, or one on an inactive object, is never hit.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The world-space box around the shape as it is now.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Casts <paramref name="ray"/> against this collider alone, up to <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    protected override void OnEnable() => sceneObject.world.colliders.Add(this);

    protected override void OnDisable() => sceneObject.world.colliders.Remove(this);
}
