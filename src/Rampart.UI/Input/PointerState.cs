using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Input;

/// <summary>One pointer (the mouse) as the input camera tracks it between press and release.</summary>
public sealed class PointerState
{
    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 position;

    /// <summary>Movement since the last frame, window pixels with y up.</summary>
    public Vector2 delta;

    /// <summary>Movement since the press, window pixels with y up.</summary>
    public Vector2 totalDelta;

    /// <summary>The object under the pointer.</summary>
    public SceneObject? current;

    /// <summary>The object the press started on, until release.</summary>
    public SceneObject? pressed;

    /// <summary>True once the press moved past the drag threshold.</summary>
    public bool dragStarted;

    /// <summary>Set to keep the coming release from sending "OnClick".</summary>
    public bool clickSuppressed;
}
