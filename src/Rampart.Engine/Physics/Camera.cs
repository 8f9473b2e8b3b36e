using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;

namespace Rampart.Engine.Physics;

/// <summary>
/// An orthographic camera covering the whole window. It looks along its object's local +Z with +Y up and +X to the
/// right (its scale is ignored); the window shows <see cref="orthographicSize"/> world units above and below the
/// camera's position and as many to the sides as the window's aspect gives.
/// <para>
/// Screen points are window pixels as <see cref="Input.mousePosition"/> gives them: (0, 0) is the top-left
/// corner of the window, (width, height) the bottom-right corner, y grows downwards. The window's centre is on the
/// camera's axis. Screen z is the distance in world units in front of the camera, along its forward axis.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the height of the view in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Distance in front of the camera where the view starts; rays start here.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Distance in front of the camera where the view ends.</summary>
    public float farClipPlane = 1000f;

    /// <summary>Layers the camera sees and ray casts through it consider (bit <c>1 &lt;&lt; layer</c>).</summary>
    public int cullingMask = Physics.AllLayers;

    /// <summary>The part of the screen the camera shows, in 0..1 of its width and height; the whole screen by default.</summary>
    public Rendering.Rect rect = new(0, 0, 1, 1);

    /// <summary>Marks the camera that <see cref="main"/> returns.</summary>
    public bool isMain;

    /// <summary>
    /// The first camera marked <see cref="isMain"/> among those enabled on active objects, in the order they were
    /// enabled; null when there is none.
    /// </summary>
    public static Camera? main
    {
        get
        {
            if (EngineHost.current is not { } host) return null;
            foreach (var camera in host.world.cameras)
                if (camera.isMain) return camera;
            return null;
        }
    }

    /// <summary>The window's width in pixels.</summary>
    public int pixelWidth => Math.Max(1, Screen.width);

    /// <summary>The window's height in pixels.</summary>
    public int pixelHeight => Math.Max(1, Screen.height);

    /// <summary>Width divided by height of the window.</summary>
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>A ray from the near plane through the screen point, along the camera's forward axis.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        new(ScreenToWorldPoint(new Vector3(screenPoint, nearClipPlane)), Axes().forward);

    /// <summary>The world point at screen (x, y) and z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var (right, up, forward) = Axes();
        var x = (screenPoint.X / pixelWidth * 2f - 1f) * orthographicSize * aspect;
        var y = (1f - screenPoint.Y / pixelHeight * 2f) * orthographicSize;
        return transform.position + right * x + up * y + forward * screenPoint.Z;
    }

    /// <summary>The screen point (pixels, origin top-left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var (right, up, forward) = Axes();
        var offset = worldPoint - transform.position;
        var x = Vector3.Dot(offset, right) / (orthographicSize * aspect);
        var y = Vector3.Dot(offset, up) / orthographicSize;
        return new Vector3((x + 1f) * 0.5f * pixelWidth, (1f - y) * 0.5f * pixelHeight, Vector3.Dot(offset, forward));
    }

    /// <summary>The nearest collider under the screen point between the near and far planes, on the culling mask's layers.</summary>
    public bool Raycast(Vector2 screenPoint, out RaycastHit hit) =>
        Physics.Raycast(ScreenPointToRay(screenPoint), out hit, farClipPlane - nearClipPlane, cullingMask);

    private (Vector3 right, Vector3 up, Vector3 forward) Axes()
    {
        var t = transform;
        return (t.right, t.up, t.forward);
    }

    protected override void OnEnable() => sceneObject.world.cameras.Add(this);

    protected override void OnDisable() => sceneObject.world.cameras.Remove(this);
}
