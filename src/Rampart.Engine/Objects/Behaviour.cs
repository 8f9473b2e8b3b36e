using Rampart.Engine.Routines;

namespace Rampart.Engine.Objects;

/// <summary>
/// A component with an <see cref="enabled"/> switch, per-frame callbacks and routines. Callback order:
/// Awake, OnEnable, Start (before its first frame), then each frame Update and LateUpdate; OnDisable when
/// disabled or deactivated; OnDestroy at the end of the frame of a destroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool started;
    internal bool enableCalled;
    internal readonly FrameCallbacks callbacks;

    protected Behaviour() => callbacks = FrameCallbacks.Of(GetType());

    /// <summary>Enabled behaviours get per-frame callbacks while their object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (sceneObjectOrNull is { } owner) owner.world.OnBehaviourStateMaybeChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && sceneObjectOrNull is { activeInHierarchy: true } && !isDestroyed;

    internal SceneObject? sceneObjectOrNull => isDestroyed ? null : TryGetOwner();

    private SceneObject? TryGetOwner()
    {
        try { return sceneObject; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Starts a routine on this behaviour; its first step runs at once, up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => sceneObject.world.routines.Start(this, routine);

    /// <inheritdoc cref="StartRoutine(IEnumerator{object?})"/>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => sceneObject.world.routines.Start(this, routine);

    /// <summary>Ends one routine of this behaviour; a routine of another behaviour or a finished one is left alone.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this) routine.Stop();
    }

    /// <summary>Ends every routine running on this behaviour.</summary>
    public void StopAllRoutines() => sceneObjectOrNull?.world.routines.StopAll(this);

    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }

    /// <summary>Called on every live behaviour when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    // The frame loop's entry points; the callbacks themselves stay protected so subclasses in any assembly
    // override them the same way.
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
}
