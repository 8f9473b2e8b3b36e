using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.UI.Input;

namespace Rampart.Shell.ui;

/// <summary>
/// A button over other objects: a click on it reports the name of the object whose collider lies behind the
/// touched point, so one large button can stand for many small pieces beneath it.
/// </summary>
public sealed class ThroughNameButton : Behaviour
{
    // Just past the button's own collider, so the ray starts behind it and cannot hit it.
    private const float BehindOwnCollider = 0.001f;

    public Action<string>? onClick;

    public void SetOnClick(Action<string>? callback) => onClick = callback;

    /// <summary>Adds one more callback; the same callback added twice runs twice per click.</summary>
    public void AddOnClick(Action<string>? callback) => onClick += callback;

    /// <summary>Removes one addition of the callback (the latest).</summary>
    public void RemoveOnClick(Action<string>? callback) => onClick -= callback;

    private void OnClick()
    {
        if (onClick is null) return;
        var depth = GetComponent<BoxCollider>() is { } own ? transform.TransformPoint(own.center).Z : transform.position.Z;
        var origin = UICamera.lastWorldPosition with { Z = depth + BehindOwnCollider };
        if (Physics.Raycast(new Ray(origin, Vector3.UnitZ), out var hit)) onClick(hit.collider.sceneObject.name);
    }
}
