using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.UI.Input;

namespace Rampart.Shell.ui.tutorial;

/// <summary>
/// A tutorial step laid over a real control: it finds the control behind the touched point, passes the touch on to
/// it, and ends the step (running <see cref="endAction"/>, showing <see cref="nextObjs"/>, hiding its overlay).
/// </summary>
public abstract class TTElementAbs : Behaviour
{
    /// <summary>Where the search ray starts, from the input camera's last hit: just behind the overlay.</summary>
    public static Vector3 rayStartOffset = new(0, 0, 0.25f);

    /// <summary>Kept for screens that set it; it changes nothing.</summary>
    public bool isTrigger;
    public bool isEndHide = true;
    public Action? endAction;

    /// <summary>When not empty, only an object whose name contains this counts as the target.</summary>
    public string targetObjName = "";

    /// <summary>The overlay the step hides when it ends; the top of this element's hierarchy when unset.</summary>
    public SceneObject? rootObj;
    public SceneObject?[] nextObjs = [];

    private SceneObject? _targetObj;

    /// <summary>The control behind the element, found along +z from the last touched point and then remembered.</summary>
    protected SceneObject? targetObj
    {
        get
        {
            if (_targetObj is { isAlive: true }) return _targetObj;
            _targetObj = null;
            var origin = UICamera.lastHit.point + rayStartOffset;
            if (!Physics.Raycast(new Ray(origin, Vector3.UnitZ), out var hit)) return null;
            var found = hit.collider.sceneObject;
            if (targetObjName.Length > 0 && !found.name.Contains(targetObjName, StringComparison.Ordinal)) return null;
            return _targetObj = found;
        }
    }

    protected void ForgetTarget() => _targetObj = null;

    protected void RunEndAction() => endAction?.Invoke();

    protected void ShowNext()
    {
        foreach (var o in nextObjs) o?.SetActive(true);
    }

    /// <summary>Ends the step: the overlay goes when <see cref="isEndHide"/>.</summary>
    protected void Finish()
    {
        rootObj ??= transform.root.sceneObject;
        if (!isEndHide) return;
        rootObj.SetActive(false);
        SceneObject.Destroy(rootObj);
    }
}
