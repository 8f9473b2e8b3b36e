/*
 * Checks the axis-aligned Bounds value type and the world bounds that a BoxCollider derives from
 * its transform. The first two tests work on one shared static box and need no scene. The last
 * builds an object in the engine that the constructor-time field sets up, reads the collider's
 * bounds, then casts a ray to see that physics finds the collider at that same place. Dispose ends
 * the engine after every test.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Physics;

using Physics = Rampart.Engine.Physics.Physics;

public sealed class BoundsTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The second argument is the full size, not the half size: size 2 around zero gives min -1,
    /// max 1 and extents 1.
    /// </summary>
    private static readonly Bounds Unit = new(Vector3.Zero, new Vector3(2, 2, 2));

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 1, 1, true)] // on a corner
    [InlineData(1.01f, 0, 0, false)]
    [InlineData(0, -1.01f, 0, false)]
    [InlineData(0, 0, 1.01f, false)]
    public void Contains_takes_the_surface_as_inside(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, Unit.Contains(new Vector3(x, y, z)));

    [Fact]
    public void Intersects_and_Encapsulate_work_on_min_and_max()
    {
        Assert.Equal((new Vector3(-1), new Vector3(1), new Vector3(1)), (Unit.min, Unit.max, Unit.extents));
        Assert.True(Unit.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2)))); // touching faces
        // This box spans z 1.5 to 3.5, which leaves a gap of 0.5 to the unit box's face at z 1.
        Assert.False(Unit.Intersects(new Bounds(new Vector3(0, 0, 2.5f), new Vector3(2, 2, 2))));

        var grown = Unit.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal((new Vector3(-1), new Vector3(3, 1, 1)), (grown.min, grown.max));
        Assert.Equal(new Vector3(-1), Unit.min); // a copy grows, the original stays
        // The added box spans x 3 to 5, so only the maximum x moves, from 1 to 5.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1), new Vector3(5, 1, 1)), Unit.Encapsulate(new Bounds(new Vector3(4, 0, 0), new Vector3(2, 2, 2))));
    }

    [Fact]
    public void A_box_colliders_bounds_hold_its_turned_and_scaled_corners()
    {
        var o = new SceneObject("box");
        o.transform.localPosition = new Vector3(10, 0, 0);
        o.transform.localScale = new Vector3(2, 1, 1);
        o.transform.localEulerAngles = new Vector3(0, 0, 90);
        var box = o.AddComponent<BoxCollider>();
        box.center = new Vector3(1, 0, 0);
        box.size = new Vector3(2, 4, 6);

        var bounds = box.bounds;

        // Local x (scaled 2) turns onto world y, local y onto world -x.
        AssertNear(new Vector3(10, 2, 0), bounds.center);
        // Local size (2, 4, 6) scales to (4, 4, 6); the quarter turn then swaps x and y, which
        // happen to be equal here.
        AssertNear(new Vector3(4, 4, 6), bounds.size);
        Assert.True(Physics.Raycast(new Ray(new Vector3(10, 2, -10), Vector3.UnitZ), out var hit));
        Assert.Same(o.transform, hit.transform);
    }

    /// <summary>
    /// A turn by 90 degrees goes through rounded floats, so exact equality would be too strict.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
