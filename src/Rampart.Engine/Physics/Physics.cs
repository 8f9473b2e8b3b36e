namespace Rampart.Engine.Physics;

/// <summary>
/// Ray casts against the <see cref="Collider"/>s that are enabled on active objects of the current engine. Layers: a collider is
/// considered when bit <c>1 &lt;&lt; sceneObject.layer</c> of the mask is set.
/// </summary>
public static class Physics
{
    /// <summary>The mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/>, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var found = false;
        var colliders = Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!InMask(collider, layerMask) || !collider.Raycast(ray, maxDistance, out var candidate)) continue;
            if (found && candidate.distance >= hit.distance) continue;
            hit = candidate;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit along <paramref name="ray"/> within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit>();
        RaycastInto(ray, hits, maxDistance, layerMask);
        // A stable sort keeps equal distances in the order the colliders were enabled.
        return hits.OrderBy(h => h.distance).ToArray();
    }

    /// <summary>
    /// Every hit along <paramref name="ray"/> within <paramref name="maxDistance"/> into <paramref name="hits"/>
    /// (cleared first), in the order the colliders were enabled: for a caller that casts every frame and keeps
    /// the list, nothing is allocated.
    /// </summary>
    public static void RaycastInto(Ray ray, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hits.Clear();
        var colliders = Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (InMask(collider, layerMask) && collider.Raycast(ray, maxDistance, out var hit)) hits.Add(hit);
        }
    }

    private static IReadOnlyList<Collider> Colliders => EngineHost.current?.world.colliders ?? [];

    private static bool InMask(Collider collider, int layerMask) => (layerMask & (1 << collider.sceneObject.layer)) != 0;
}
