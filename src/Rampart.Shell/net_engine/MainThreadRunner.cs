using NetEngine.io;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;

namespace NetEngine;

/// <summary>
/// Brings the network engine's work back to the main thread: every frame it runs the actions posted with
/// <see cref="Run"/>, then drains every registered task producer. Destroying it shuts all sessions down.
/// </summary>
public sealed class MainThreadRunner : Behaviour
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(MainThreadRunner));

    private static volatile MainThreadRunner? _instance;
    private static int _mainThreadID;

    private readonly object _gate = new();
    private readonly List<Action> _queue = [];
    private readonly List<TaskProductor> taskProductors = [];
    // Under the taskProductors lock: the index of the producer being drained (-1 outside a drain). A task that
    // unregisters a producer at or before it moves it back, so the drain neither skips the next producer nor
    // goes on draining one that has left.
    private int draining = -1;
    private volatile bool pause;
    private int errorCnt;

    /// <summary>The live runner, created on an object that survives scene changes when there is none.</summary>
    public static MainThreadRunner Instance
    {
        get
        {
            if (_instance is { isAlive: true } live) return live;
            var found = SceneObject.FindFirst<MainThreadRunner>();
            if (found is not null) return _instance = found;
            new SceneObject(nameof(MainThreadRunner)).AddComponent<MainThreadRunner>();
            return _instance!;
        }
    }

    /// <summary>The live runner without creating one (for shutdown paths).</summary>
    internal static MainThreadRunner? current => _instance is { isAlive: true } live ? live : null;

    /// <summary>Called once at start-up on the main thread: creates the runner and records the main thread.</summary>
    public static void InitilizeInstance()
    {
        _ = Instance;
        _mainThreadID = Environment.CurrentManagedThreadId;
    }

    /// <summary>Posts an action for the next frame; refused on the main thread itself.</summary>
    public void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Environment.CurrentManagedThreadId == _mainThreadID)
            throw new InvalidOperationException("MainThreadRunner.Run may not be called on the main thread; it posts work from other threads");
        lock (_queue) _queue.Add(action);
    }

    public void registTaskProductor(TaskProductor productor)
    {
        lock (taskProductors)
        {
            if (taskProductors.Contains(productor))
            {
                logger.error("ignore duplicate task productor:{0}", productor);
                return;
            }
            taskProductors.Add(productor);
        }
    }

    public void unregistTaskProductor(TaskProductor productor)
    {
        lock (taskProductors)
        {
            var at = taskProductors.IndexOf(productor);
            if (at < 0) return;
            taskProductors.RemoveAt(at);
            if (at <= draining) draining--;
        }
    }

    public void pauseTask()
    {
        lock (_gate)
        {
            logger.info("Pause from getting tasks from productor.");
            pause = true;
        }
    }

    public void resumeTask()
    {
        lock (_gate)
        {
            logger.info("Resume from getting tasks from productor.");
            pause = false;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        SceneObject.KeepAcrossScenes(sceneObject);
    }

    protected override void Update()
    {
        lock (_gate)
        {
            if (pause) return;
            runPosted();
            getAndRunTask();
        }
    }

    private void runPosted()
    {
        lock (_queue)
        {
            // Each action runs once: a failing one is logged, and the ones after it still run.
            foreach (var action in _queue)
            {
                try { action(); }
                catch (Exception ex) { logger.error("ignore exception while handle action:{0}", ex); }
            }
            _queue.Clear();
        }
    }

    private void getAndRunTask()
    {
        lock (taskProductors)
        {
            if (taskProductors.Count == 0 && errorCnt <= 10)
            {
                logger.warn("no task productor found!");
                errorCnt++;
            }
            try
            {
                // A task may register producers (drained in this frame too) or unregister them (see draining).
                for (draining = 0; draining < taskProductors.Count; draining++)
                {
                    var productor = taskProductors[draining];
                    while (draining >= 0 && taskProductors[draining] == productor && productor.getTask() is { } task)
                    {
                        try
                        {
                            task();
                            if (logger.isDebugEnabled) logger.debug("finish one task!");
                        }
                        catch (Exception ex) { logger.error("ignore exception while handle task:{0}", ex); }
                        if (pause)
                        {
                            logger.info("paused, return from getting task");
                            return;
                        }
                    }
                }
            }
            finally { draining = -1; }
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        // Said at every app exit: an error by its level, but no fault, so without a stack trace.
        ConsoleLog.Error("prepare to shutdown all engines.", "");
        NetEngineWrapper.shutdown();
    }
}
