/*
 * Checks an orthographic camera's conversions between window pixels and world space, its picking
 * of colliders, and the choice of Camera.main. The test engine's window size fixes the aspect
 * ratio, and MakeCamera places the cameras. Half the view's height is orthographicSize and half
 * its width is that times the aspect; screen y runs down while world y runs up. Results are
 * compared through RaycastTests.AssertNear.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Physics;

public sealed class CameraTests : IDisposable
{
    // A 2:1 window: with orthographicSize 3 the view is 12 x 6 world units.
    private readonly TestEngine _engine = new(width: 800, height: 400);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Leaves isMain unset, so a camera made here is not a candidate for Camera.main until a test
    /// marks it.
    /// </summary>
    private static Camera MakeCamera(string name, Vector3 position, float size = 3f)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.transform.position = position;
        camera.orthographicSize = size;
        return camera;
    }

    [Theory]
    [InlineData(0f, 0f, 4f, 8f)]       // top-left corner
    [InlineData(800f, 400f, 16f, 2f)]  // bottom-right corner
    [InlineData(400f, 200f, 10f, 5f)]  // centre: the camera's axis
    [InlineData(200f, 100f, 7f, 6.5f)]
    public void Screen_points_map_to_the_view_of_a_moved_camera_with_y_down_on_screen(float sx, float sy, float wx, float wy)
    {
        // The half extents are 6 by 3 around (10, 5). Pixel (200, 100) gives x = 10 + (200 / 800 *
        // 2 - 1) * 6 = 7 and y = 5 - (100 / 400 * 2 - 1) * 3 = 6.5.
        var camera = MakeCamera("cam", new Vector3(10, 5, -20));

        var ray = camera.ScreenPointToRay(new Vector2(sx, sy));
        // Rays start on the near plane, not at the camera's position.
        RaycastTests.AssertNear(new Vector3(wx, wy, -20 + camera.nearClipPlane), ray.origin);
        RaycastTests.AssertNear(Vector3.UnitZ, ray.direction);

        // The z of a screen point is the distance from the camera itself, not from the near plane:
        // -20 + 7 = -13.
        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 7));
        RaycastTests.AssertNear(new Vector3(wx, wy, -13), world);
        // This tolerance is in pixels. One world unit is about 67 pixels here, so small world
        // errors grow by that factor.
        RaycastTests.AssertNear(new Vector3(sx, sy, 7), camera.WorldToScreenPoint(world), 1e-2f);
    }

    [Fact]
    public void Screen_to_ray_picks_the_box_under_the_pointer_and_follows_window_resizes()
    {
        var camera = MakeCamera("cam", new Vector3(10, 5, -20));
        var box = new SceneObject("target");
        box.transform.position = new Vector3(7, 6.5f, 0);
        box.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);

        Assert.True(camera.Raycast(new Vector2(200, 100), out var hit));
        Assert.Equal("target", hit.collider.name);
        // Measured from the near plane to the box's front face, which lies at z = -0.25.
        Assert.Equal(20f - camera.nearClipPlane - 0.25f, hit.distance, 3);
        // 40 pixels at 12 / 800 units each is 0.6, beyond the box's half width of 0.25.
        Assert.False(camera.Raycast(new Vector2(240, 100), out _)); // 0.6 world units to the right

        // Clears only bit 0, the layer the box is on by default.
        camera.cullingMask = ~1;
        Assert.False(camera.Raycast(new Vector2(200, 100), out _));
        camera.cullingMask = Rampart.Engine.Physics.Physics.AllLayers;
        // The view now ends at z = -10, short of the box.
        camera.farClipPlane = 10f;
        Assert.False(camera.Raycast(new Vector2(200, 100), out _));
        camera.farClipPlane = 1000f;

        // A square window of 400 x 400 shows 6 x 6 units: x = 10 + (100 / 400 * 2 - 1) * 3 = 8.5.
        _engine.backend.Resize(400, 400);
        Assert.Equal(1f, camera.aspect);
        RaycastTests.AssertNear(new Vector3(8.5f, 6.5f, -20 + camera.nearClipPlane), camera.ScreenPointToRay(new Vector2(100, 100)).origin);
    }

    [Fact]
    public void A_rotated_camera_looks_along_its_forward_axis_and_ignores_its_scale()
    {
        var camera = MakeCamera("cam", new Vector3(1, 2, 3), size: 2f);
        // A quarter turn about Y takes the forward axis from +Z to +X.
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        camera.transform.localScale = new Vector3(5, 5, 5);

        var forward = Vector3.Transform(Vector3.UnitZ, camera.transform.rotation);
        // The middle of the 800 x 400 window, so the ray runs along the camera's axis.
        var ray = camera.ScreenPointToRay(new Vector2(400, 200));
        RaycastTests.AssertNear(forward, ray.direction);
        RaycastTests.AssertNear(camera.transform.position + forward * camera.nearClipPlane, ray.origin);

        var screen = new Vector3(123, 321, 4);
        RaycastTests.AssertNear(screen, camera.WorldToScreenPoint(camera.ScreenToWorldPoint(screen)), 1e-2f);
        // The top edge is orthographicSize above the axis whatever the scale.
        RaycastTests.AssertNear(camera.transform.position + Vector3.UnitY * 2f, camera.ScreenToWorldPoint(new Vector3(400, 0, 0)));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_marked_main()
    {
        Assert.Null(Camera.main);
        var plain = MakeCamera("plain", Vector3.Zero);
        var first = MakeCamera("first", Vector3.Zero);
        var second = MakeCamera("second", Vector3.Zero);
        Assert.Null(Camera.main);

        // Marked in reverse order, yet the camera created earlier wins, so the order of marking
        // does not matter.
        second.isMain = true;
        first.isMain = true;
        Assert.Same(first, Camera.main);

        first.enabled = false;
        Assert.Same(second, Camera.main);
        // Deactivating the object rules a camera out just as disabling the component does.
        second.sceneObject.SetActive(false);
        Assert.Null(Camera.main);

        plain.isMain = true;
        Assert.Same(plain, Camera.main);
    }
}
