using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Engine.Timing;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Sets the frame rate to 60 and makes the object's camera show the whole screen at an orthographic size of 1.</summary>
public sealed class CameraViewAdjust : Behaviour
{
    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        if (GetComponent<Camera>() is not { } camera) return;
        camera.orthographicSize = 1f;
        camera.rect = new Rect(0, 0, 1, 1);
    }
}
