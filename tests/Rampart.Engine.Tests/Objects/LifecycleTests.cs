/*
 * Pins down when the engine calls a behaviour's lifecycle methods. Small private behaviours append
 * their callbacks to the shared Calls list, and the tests compare that list in order after
 * changing an object or running a frame with Step. Awake and OnEnable come from within
 * AddComponent or activation, while Start, Update and LateUpdate need a frame. Tests clear the
 * list between phases, so an expected sequence covers only what came since.
 */
using Rampart.Engine.Objects;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine _engine = new();
    /// <summary>
    /// Static so that the component classes can reach it without a reference to the test. xUnit
    /// makes a new instance for each test and runs the tests of one class one after another, so
    /// clearing it in the constructor gives each test an empty list.
    /// </summary>
    private static readonly List<string> Calls = [];

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _engine.Dispose();

    private sealed class Recorder : Behaviour
    {
        public string tag = "r";
        protected override void Awake() => Calls.Add($"{tag}.Awake");
        protected override void OnEnable() => Calls.Add($"{tag}.OnEnable");
        protected override void Start() => Calls.Add($"{tag}.Start");
        protected override void Update() => Calls.Add($"{tag}.Update");
        protected override void LateUpdate() => Calls.Add($"{tag}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{tag}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{tag}.OnDestroy");
        protected override void OnApplicationPause(bool paused) => Calls.Add($"{tag}.Pause({paused})");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_with_destroy_deferred_to_the_end_of_the_frame()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);

        _engine.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], Calls);

        Calls.Clear();
        SceneObject.Destroy(o);
        Assert.Empty(Calls);
        Assert.True(o.isDestroyPending);
        Assert.False(o.isDestroyed);

        // The object still gets this frame's Update and LateUpdate; OnDisable and OnDestroy follow
        // at its end.
        _engine.Step();
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], Calls);
        Assert.True(o.isDestroyed);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Disabling_and_deactivating_stop_updates_and_awake_waits_for_first_activation()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        // The child stays active itself but is inactive through its parent, which is enough to
        // hold back Awake.
        parent.SetActive(false);

        var r = child.AddComponent<Recorder>();
        Assert.Empty(Calls); // inactive: no Awake yet
        _engine.Step();
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);
        _engine.Step();
        Calls.Clear();

        // One OnDisable and nothing from the frame after it: a disabled component gets no Update.
        r.enabled = false;
        _engine.Step();
        Assert.Equal(["r.OnDisable"], Calls);

        Calls.Clear();
        r.enabled = true;
        parent.SetActive(false);
        Assert.Equal(["r.OnEnable", "r.OnDisable"], Calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void A_callback_that_switches_its_object_back_leaves_every_component_in_the_new_state()
    {
        var o = new SceneObject("o");
        // Added before the recorder, so that its callbacks can switch the object while the
        // recorder has yet to be reached.
        var guard = o.AddComponent<Reactivator>();
        var r = o.AddComponent<Recorder>();
        _engine.Step();

        Calls.Clear();
        o.SetActive(false); // the guard's OnDisable switches it on again
        Assert.True(o.activeInHierarchy);
        Assert.True(guard.enableCalled);
        // The nested SetActive(true) has to win: when the outer call goes on, it must not leave
        // the recorder disabled.
        Assert.True(r.enableCalled);
        _engine.Step();
        Assert.Contains("r.Update", Calls);

        Calls.Clear();
        // Cleared first, or the next SetActive(false) would be undone again by OnDisable.
        guard.reactivate = false;
        guard.deactivateOnEnable = true;
        o.SetActive(false);
        o.SetActive(true); // the guard's OnEnable switches it off again: the recorder must not wake up
        Assert.False(o.activeInHierarchy);
        Assert.False(r.enableCalled);
        // The one OnDisable belongs to the plain switch-off; the attempt to switch on brought the
        // recorder no callback.
        Assert.Equal(["r.OnDisable"], Calls);
    }

    private sealed class Reactivator : Behaviour
    {
        public bool reactivate = true;
        public bool deactivateOnEnable;
        protected override void OnEnable() { if (deactivateOnEnable) sceneObject.SetActive(false); }
        protected override void OnDisable() { if (reactivate) sceneObject.SetActive(true); }
    }

    [Fact]
    public void Start_runs_once_before_the_first_frame_of_a_component_added_during_a_frame()
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        _engine.Step();
        // The spawn happens inside this frame's Update, so Awake and OnEnable run there, but
        // Start, Update and LateUpdate wait for the next frame.
        Assert.Equal(["s.Awake", "s.OnEnable"], Calls);
        _engine.Step();
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "s.LateUpdate"], Calls);
        Assert.NotNull(spawner);
    }

    private sealed class Spawner : Behaviour
    {
        private bool _done;
        protected override void Update()
        {
            // Without the flag the second frame would spawn again and add another Awake and
            // OnEnable to the list.
            if (_done) return;
            _done = true;
            new SceneObject("spawned").AddComponent<TaggedS>();
        }
    }

    private sealed class TaggedS : Behaviour
    {
        protected override void Awake() => Calls.Add("s.Awake");
        protected override void OnEnable() => Calls.Add("s.OnEnable");
        protected override void Start() => Calls.Add("s.Start");
        protected override void Update() => Calls.Add("s.Update");
        protected override void LateUpdate() => Calls.Add("s.LateUpdate");
    }

    [Fact]
    public void Pause_and_resume_reach_every_live_behaviour()
    {
        new SceneObject("a").AddComponent<Recorder>();
        Calls.Clear();
        _engine.host.SetPaused(true);
        // Repeating the state already set sends no second callback.
        _engine.host.SetPaused(true);
        _engine.host.SetPaused(false);
        Assert.Equal(["r.Pause(True)", "r.Pause(False)"], Calls);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        new SceneObject("bad").AddComponent<Throwing>();
        new SceneObject("good").AddComponent<Recorder>();
        Calls.Clear();
        _engine.Step();
        // The throwing object was created first; the recorder's Update shows that the failure did
        // not end the frame's updates.
        Assert.Contains("r.Update", Calls);
        Assert.True(log.Contains("boom", Rampart.Engine.Logging.LogType.Exception));
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
