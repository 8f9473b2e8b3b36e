using Rampart.Engine.Logging;
using Rampart.Engine.Physics;
using Rampart.Engine.Routines;
using Rampart.Engine.Scenes;

namespace Rampart.Engine.Objects;

/// <summary>
/// Owns every scene object of one engine and runs their lifecycle: creation callbacks, enable and disable,
/// pending starts, the per-frame passes and the deferred destruction at the end of the frame; and the live lists
/// of the engine's cameras and colliders.
/// </summary>
internal sealed class World
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Behaviour> _updaters = [];
    private readonly List<Behaviour> _lateUpdaters = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<object> _destroyQueue = [];
    /// <summary>
    /// Covers both updater lists; set whenever either changes, so that RefreshSnapshots rebuilds
    /// the arrays.
    /// </summary>
    private bool _updatersDirty;
    private Behaviour[] _updateSnapshot = [];
    private Behaviour[] _lateSnapshot = [];

    public World(EngineHost host)
    {
        this.host = host;
        routines = new RoutineScheduler();
        scenes = new SceneRegistry(this);
    }

    public EngineHost host { get; }

    /// <summary>Cameras enabled on active objects, in the order they were enabled.</summary>
    public List<Camera> cameras { get; } = [];

    /// <summary>Colliders enabled on active objects, kept by their enable and disable so casts do not walk the scene.</summary>
    public List<Collider> colliders { get; } = [];

    public RoutineScheduler routines { get; }

    public SceneRegistry scenes { get; }

    public IReadOnlyList<SceneObject> objects => _objects;

    public void Register(SceneObject o)
    {
        host.AssertMainThread();
        _objects.Add(o);
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    public void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.callbacks.hasUpdate) { _updaters.Add(b); _updatersDirty = true; }
            if (b.callbacks.hasLateUpdate) { _lateUpdaters.Add(b); _updatersDirty = true; }
        }
        if (c.sceneObject.activeInHierarchy) Activate(c);
    }

    public void OnBehaviourStateMaybeChanged(Behaviour b)
    {
        // Before Awake there is nothing to bring in line: Activate enables the behaviour itself
        // once Awake has run.
        if (!b.awoken || b.isDestroyed) return;
        // Compares the wanted state with enableCalled, so repeated calls do nothing and OnEnable
        // and OnDisable alternate.
        var shouldBeEnabled = b.isActiveAndEnabled && !b.isDestroyPending;
        if (shouldBeEnabled && !b.enableCalled) Enable(b);
        else if (!shouldBeEnabled && b.enableCalled) Disable(b);
    }

    public void OnHierarchyActivationChanged(SceneObject root)
    {
        var active = root.activeInHierarchy;
        Visit(root);

        void Visit(SceneObject o)
        {
            // Children with their own flag off do not change state with the parent.
            if (o != root && !o.activeSelf) return;
            foreach (var c in o.components.ToArray())
            {
                // A callback that switched the hierarchy back has already brought every component in line.
                if (o.activeInHierarchy != active) return;
                if (c.isDestroyed) continue;
                if (active) Activate(c);
                else if (c is Behaviour b && b.enableCalled) Disable(b);
            }
            foreach (var child in o.transform.children.ToArray()) Visit(child.sceneObject);
        }
    }

    private void Activate(Component c)
    {
        if (!c.awoken)
        {
            // Set before the callback, so that an activation change made inside Awake cannot run
            // Awake again.
            c.awoken = true;
            Guard(c, "Awake", c.InvokeAwake);
            if (c.isDestroyed) return;
        }
        // Checked after Awake, which may have disabled the behaviour, or already enabled it
        // through a nested activation.
        if (c is Behaviour b && b.isActiveAndEnabled && !b.enableCalled && !b.isDestroyPending) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.enableCalled = true;
        Guard(b, "OnEnable", b.InvokeOnEnable);
        // Start runs once in a lifetime, so a re-enabled behaviour is queued only if it has not
        // started; the Contains check prevents a second entry after a quick disable and enable.
        if (!b.started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
    }

    private void Disable(Behaviour b)
    {
        b.enableCalled = false;
        Guard(b, "OnDisable", b.InvokeOnDisable);
    }

    /// <summary>Runs Start on every behaviour waiting for its first frame, including those started meanwhile.</summary>
    public void RunPendingStarts()
    {
        // Behaviours enabled by a Start land in the cleared list and are taken by the next round,
        // before this method returns.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                // An earlier Start in the batch may have destroyed this one, and removal from
                // _pendingStart does not reach the copied batch.
                if (b.started || b.isDestroyed) continue;
                if (!b.isActiveAndEnabled) continue; // Enable will queue it again
                b.started = true;
                Guard(b, "Start", b.InvokeStart);
            }
        }
    }

    public void RunUpdate()
    {
        RefreshSnapshots();
        foreach (var b in _updateSnapshot)
        {
            if (!b.started || !b.enableCalled || b.isDestroyed) continue;
            // Inline rather than through Guard: a delegate per behaviour per frame would be the loop's only allocation.
            try { b.InvokeUpdate(); }
            catch (Exception ex) { ConsoleLog.Exception(ex, $"{b} Update"); }
        }
    }

    public void RunLateUpdate()
    {
        RefreshSnapshots();
        foreach (var b in _lateSnapshot)
        {
            // A behaviour created during Update may already be in this snapshot, but it is skipped
            // until RunPendingStarts has started it.
            if (!b.started || !b.enableCalled || b.isDestroyed) continue;
            try { b.InvokeLateUpdate(); }
            catch (Exception ex) { ConsoleLog.Exception(ex, $"{b} LateUpdate"); }
        }
    }

    private void RefreshSnapshots()
    {
        if (!_updatersDirty) return;
        _updatersDirty = false;
        _updateSnapshot = _updaters.ToArray();
        _lateSnapshot = _lateUpdaters.ToArray();
    }

    public void SendApplicationPause(bool paused)
    {
        // Disabled behaviours are told too, as long as their Awake has run.
        foreach (var o in _objects.ToArray())
            foreach (var c in o.components.ToArray())
                if (c is Behaviour { isDestroyed: false, awoken: true } b) Guard(b, "OnApplicationPause", () => b.InvokeOnApplicationPause(paused));
    }

    // ---- destruction -----------------------------------------------------------------------------

    public void RequestDestroy(SceneObject o)
    {
        host.AssertMainThread();
        if (o.isDestroyed || o.isDestroyPending) return;
        o.isDestroyPending = true;
        _destroyQueue.Add(o);
    }

    public void RequestDestroy(Component c)
    {
        host.AssertMainThread();
        if (c.isDestroyed || c.isDestroyPending) return;
        c.isDestroyPending = true;
        _destroyQueue.Add(c);
    }

    /// <summary>Applies every destroy requested so far, including those requested by OnDestroy callbacks.</summary>
    public void ApplyDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            // A component and its object may both be queued; whichever comes second returns at the
            // isDestroyed check.
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else DestroyNow((Component)item);
            }
        }
    }

    /// <summary>Destroys an object and everything under it at once (scene changes, engine shutdown).</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.isDestroyed) return;
        // Children go first, and each detaches itself from this transform's child list, hence the
        // copy.
        foreach (var child in o.transform.children.ToArray()) DestroyNow(child.sceneObject);
        foreach (var c in o.components.ToArray()) DestroyNow(c);
        o.isDestroyed = true;
        o.isDestroyPending = true;
        o.transform.DetachForDestroy();
        _objects.Remove(o);
    }

    private void DestroyNow(Component c)
    {
        if (c.isDestroyed) return;
        if (c is Behaviour b)
        {
            routines.StopAll(b);
            if (b.enableCalled) Disable(b);
            _pendingStart.Remove(b);
            if (_updaters.Remove(b) | _lateUpdaters.Remove(b)) _updatersDirty = true;
        }
        if (c.awoken) Guard(c, "OnDestroy", c.InvokeOnDestroy);
        c.MarkDestroyed();
        c.isDestroyPending = true;
        c.sceneObject.RemoveComponent(c);
    }

    public void KeepAcrossScenes(SceneObject root)
    {
        if (root.transform.parent is not null) return;
        root.scene = scenes.persistentScene;
        foreach (var t in Descendants(root.transform)) t.sceneObject.scene = scenes.persistentScene;
    }

    private static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var child in t.children)
        {
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    // ---- queries ---------------------------------------------------------------------------------

    public SceneObject? FindObject(string name, bool includeInactive)
    {
        // Objects are kept in creation order, so the oldest match wins when names repeat.
        foreach (var o in _objects)
            if (o.isAlive && o.name == name && (includeInactive || o.activeInHierarchy)) return o;
        return null;
    }

    public IEnumerable<T> FindComponents<T>(bool includeInactive) where T : class
    {
        // Runs lazily: objects are copied when enumeration starts, but each component list is read
        // live, so a caller must not add or remove components on the current object between items.
        foreach (var o in _objects.ToArray())
        {
            if (!o.isAlive || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && c.isAlive) yield return t;
        }
    }

    /// <summary>Runs a lifecycle callback; an exception is logged with its stack and the frame goes on.</summary>
    public static void Guard(Component c, string callback, Action action)
    {
        // The exception stops here, so the caller's next steps still run: a behaviour whose Awake
        // throws is still enabled.
        try { action(); }
        catch (Exception ex) { ConsoleLog.Exception(ex, $"{c} {callback}"); }
    }
}
