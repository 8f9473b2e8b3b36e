/*
 * Checks Physics.Raycast and RaycastAll against box colliders: layer masks, sorting and distance
 * limits, rotated and scaled boxes, colliders that are out of play, and flat boxes. Box builds the
 * colliders, and most rays are AlongZ, which starts at z = -10 and looks toward +Z, so a face at
 * world z is hit at distance z + 10. Changes to transforms, active state and enabled flags are
 * expected to count for the next ray without a step, while Destroy is followed by one because
 * destruction is deferred to the end of the frame.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Physics;

// Inside this namespace "Physics" would name the test namespace itself.
using Physics = Rampart.Engine.Physics.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>
    /// The position is local to the parent, and a null size gives a unit cube.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(name) { layer = layer };
        // Keeps the local values, so the parent's scale and rotation shape the box. Keeping the
        // world pose instead would change the local scale to cancel the parent's.
        o.transform.SetParent(parent, worldPositionStays: false);
        o.transform.localPosition = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        return box;
    }

    [Theory]
    [InlineData(Physics.AllLayers, true)]
    [InlineData(1 << 3, true)]
    [InlineData((1 << 3) | (1 << 7), true)]
    [InlineData(1 << 2, false)]
    [InlineData(~(1 << 3), false)]
    [InlineData(0, false)]
    public void Layer_masks_select_colliders_by_their_object_layer(int mask, bool hits)
    {
        // Layer n is selected by bit n. Layer 3 needs 1 << 3 = 8, so 8 and 8 + 128 hit, while 4,
        // the complement of 8, and 0 miss.
        Box("on3", Vector3.Zero, layer: 3);
        Assert.Equal(hits, Physics.Raycast(AlongZ, out _, layerMask: mask));
        Assert.Equal(hits ? 1 : 0, Physics.RaycastAll(AlongZ, layerMask: mask).Length);
    }

    [Fact]
    public void Raycast_reports_the_nearest_hit_and_RaycastAll_sorts_by_distance_within_the_limit()
    {
        // Created out of distance order, so the sorted result cannot simply be creation order.
        Box("far", new Vector3(0, 0, 10));
        Box("near", new Vector3(0, 0, 0));
        Box("middle", new Vector3(0, 0, 5));
        // Spans x from 2.5 to 3.5 and so lies beside the ray at x = 0.
        Box("aside", new Vector3(3, 0, 2));
        // Its front face is at distance 4.5, so it would be reported as nearest if the mask, which
        // selects layer 0 only, let it through.
        Box("masked", new Vector3(0, 0, -5), layer: 1);

        Assert.True(Physics.Raycast(AlongZ, out var hit, layerMask: 1));
        Assert.Equal("near", hit.collider.name);
        Assert.Equal(9.5f, hit.distance, 4);
        AssertNear(new Vector3(0, 0, -0.5f), hit.point);

        // The front faces are at 9.5, 14.5 and 19.5, so a limit of 15 drops "far".
        var all = Physics.RaycastAll(AlongZ, maxDistance: 15f, layerMask: 1);
        Assert.Equal(["near", "middle"], all.Select(h => h.collider.name));
        Assert.Equal([9.5f, 14.5f], all.Select(h => h.distance));
        Assert.False(Physics.Raycast(AlongZ, out _, maxDistance: 9f, layerMask: 1));
    }

    [Fact]
    public void Rotated_and_non_uniformly_scaled_boxes_are_hit_as_oriented_boxes()
    {
        // A thin bar along X, turned upright by a 90° roll: rays hit it above the origin, not beside it.
        var bar = Box("bar", Vector3.Zero, new Vector3(4, 0.2f, 0.2f));
        // The bar now spans y from -2 to 2 and x from -0.1 to 0.1, which is why (0, 1.5) hits and
        // (1.5, 0) misses.
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 1.5f, -10), Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.5f, 0, -10), Vector3.UnitZ), out _));
        // The bar also lies at the origin and would turn the miss expected after the box's centre
        // moves into a hit. The step completes the destruction.
        SceneObject.Destroy(bar.sceneObject);
        _engine.Step();

        // Unit box scaled (2, 1, 3) by its parent and turned 45° about Y: along the world Z axis the ray meets the
        // short side's corner region, entering at sqrt(2) * min(1, 1.5) before the centre.
        var parent = new SceneObject("parent");
        parent.transform.localScale = new Vector3(2, 1, 3);
        var box = Box("box", Vector3.Zero, parent: parent.transform);
        parent.transform.localEulerAngles = new Vector3(0, 45, 0);

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        // The smaller half extent is 2 / 2 = 1, against 3 / 2 = 1.5 along local Z, so the hit is
        // at 10 - 1.414 = 8.586.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.distance, 3);
        AssertNear(new Vector3(0, 0, -MathF.Sqrt(2f)), hit.point);
        Assert.Same(box, hit.collider);

        // The centre is in local space: 5 local units up is 5 world units up under a Y scale of 1.
        box.center = new Vector3(0, 5, 0);
        Assert.False(Physics.Raycast(AlongZ, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 5, -10), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Disabled_inactive_destroyed_and_flattened_colliders_and_rays_from_inside_do_not_hit()
    {
        var box = Box("box", Vector3.Zero);
        Assert.True(Physics.Raycast(AlongZ, out _));

        box.enabled = false;
        Assert.False(Physics.Raycast(AlongZ, out _));
        box.enabled = true;

        var parent = new SceneObject("parent");
        // The parent is still at the origin with unit scale, so the box does not move.
        box.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Assert.False(Physics.Raycast(AlongZ, out _));
        parent.SetActive(true);
        Assert.True(Physics.Raycast(AlongZ, out _));

        // A ray from inside reports neither distance zero nor the far face.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _), "a ray starting inside the box");

        // One zero axis makes the world matrix impossible to invert. The expected result is a
        // miss, unlike a collider whose own size is zero on one axis, which can still be hit.
        parent.transform.localScale = new Vector3(1, 0, 1);
        Assert.False(Physics.Raycast(AlongZ, out _), "a transform flattened to zero scale");
        parent.transform.localScale = Vector3.One;

        // Destroying the parent takes the child's collider with it.
        SceneObject.Destroy(parent);
        _engine.Step();
        Assert.False(Physics.Raycast(AlongZ, out _));
    }

    [Fact]
    public void Flat_boxes_are_hit_where_the_ray_crosses_them_and_rays_need_a_direction()
    {
        Box("panel", new Vector3(0, 0, 2), new Vector3(2, 2, 0));
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        // With no depth, front and back coincide at z = 2, giving 10 + 2.
        Assert.Equal(12f, hit.distance, 4);

        // A zero vector cannot be normalised, so the constructor rejects it instead of leaving the
        // failure to a later raycast.
        var error = Assert.Throws<ArgumentException>(() => new Ray(Vector3.One, Vector3.Zero));
        Assert.Contains("direction", error.Message);
    }

    /// <summary>
    /// Internal because the camera tests use it too, passing a wider tolerance when they compare
    /// pixels.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
