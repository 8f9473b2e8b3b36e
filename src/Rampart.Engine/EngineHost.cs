using System.Diagnostics;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Engine.Timing;

namespace Rampart.Engine;

/// <summary>
/// One running engine: the backend, the clock, the scene objects, their registries and the frame loop. Each engine
/// owns all of its state, so engines started on separate flows of work (two threads, two tests) do not see each
/// other; <see cref="current"/> is the engine of the calling flow. Tests start a fresh one per test and step its
/// frames.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<IDrawSource> _drawSources = [];
    private readonly Dictionary<IDrawSource, string> _drawFaults = [];
    private readonly List<IDrawSource> _drawPass = [];
    private readonly List<IFrameService> _services = [];
    private readonly List<ILogSink> _sinks = [];
    private readonly Dictionary<Type, object> _states = [];
    private static readonly AsyncLocal<EngineHost?> CurrentOfFlow = new();
    private static readonly List<Action> ShutdownHooks = [];
    private readonly int _mainThreadId;
    private bool _paused;
    private bool _disposed;

    private EngineHost(EngineOptions options)
    {
        this.options = options;
        backend = options.backend;
        clock = options.clock;
        // Without a trailing separator ("--data-dir DIR/"), so that paths built from it compare as they should.
        dataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.dataPath));
        Directory.CreateDirectory(dataPath);
        _mainThreadId = Environment.CurrentManagedThreadId;
        time = new FrameTime(clock);
        world = new World(this);
    }

    /// <summary>
    /// The engine started on this flow of work (the thread that started it, and the threads and tasks it started
    /// afterwards), or null before the first start and after disposal.
    /// </summary>
    public static EngineHost? current => CurrentOfFlow.Value;

    /// <summary>The running engine; fails with a clear message when none runs.</summary>
    public static EngineHost RequireCurrent() =>
        current ?? throw new InvalidOperationException("no engine is running: start one with EngineHost.Start");

    public EngineOptions options { get; }
    public IBackend backend { get; }
    public IClock clock { get; }
    public string dataPath { get; }

    internal World world { get; }

    /// <summary>This engine's fonts (see <see cref="Text.Fonts"/>).</summary>
    internal Text.Fonts.FontSet fonts { get; } = new();

    /// <summary>This engine's frame time (what <see cref="Time"/> shows while it is the current engine).</summary>
    public FrameTime time { get; }

    /// <summary>This frame's input.</summary>
    public InputState inputState { get; } = new();

    /// <summary>The draw list of the frame being built (valid during the draw pass).</summary>
    public DrawList drawList { get; } = new();

    public bool isQuitRequested { get; private set; }

    public bool isPaused => _paused;

    /// <summary>Scene objects alive now (for diagnostics and tests).</summary>
    public int objectCount => world.objects.Count;

    public Routines.RoutineScheduler routines => world.routines;

    /// <summary>Starts an engine, replacing (and disposing) the engine still running on this flow of work.</summary>
    public static EngineHost Start(EngineOptions options)
    {
        current?.Dispose();
        var host = new EngineHost(options);
        CurrentOfFlow.Value = host;
        try
        {
            host.OpenLogSinks();
        }
        catch
        {
            // An unusable log file fails the start: the engine must not stay current, half made. Its backend
            // stays the caller's to dispose.
            host.CloseLogSinks();
            CurrentOfFlow.Value = null;
            throw;
        }
        return host;
    }

    /// <summary>True on the thread that started the engine.</summary>
    public bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>In Debug builds, fails when called off this engine's main thread; <paramref name="what"/> names what was touched.</summary>
    [Conditional("DEBUG")]
    public void AssertMainThread(string what = "scene objects")
    {
        if (!isMainThread)
            throw new InvalidOperationException($"{what} may only be used on the main thread");
    }

    /// <summary>
    /// Per-engine state of a layer above the engine (the UI toolkit's live lists, say): made on first use, dropped
    /// with the engine.
    /// </summary>
    public T GetState<T>() where T : class, new()
    {
        lock (_states)
        {
            if (_states.TryGetValue(typeof(T), out var state)) return (T)state;
            var made = new T();
            _states[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>
    /// Adds work every engine's shutdown runs last, after its objects and services are gone: a layer above resets
    /// the process-wide state it keeps there. Adding the same hook twice runs it once.
    /// </summary>
    public static void AddShutdownHook(Action reset)
    {
        lock (ShutdownHooks)
            if (!ShutdownHooks.Contains(reset)) ShutdownHooks.Add(reset);
    }

    public void AddDrawSource(IDrawSource source)
    {
        if (!_drawSources.Contains(source)) _drawSources.Add(source);
    }

    public void RemoveDrawSource(IDrawSource source)
    {
        _drawSources.Remove(source);
        _drawFaults.Remove(source);
    }

    // A source that throws (a widget with broken content, say) loses its part of the frame, not the app; the same
    // fault is logged once, not on every frame.
    private void Draw(IDrawSource source)
    {
        try
        {
            source.Draw(drawList);
            _drawFaults.Remove(source);
        }
        catch (Exception ex)
        {
            if (_drawFaults.TryGetValue(source, out var last) && last == ex.Message) return;
            _drawFaults[source] = ex.Message;
            ConsoleLog.Exception(ex, $"drawing {source}");
        }
    }

    /// <summary>
    /// This frame's sources by draw order, equal orders in the order they were added, into a list kept across
    /// frames: a source may add or remove sources while drawing, and a frame allocates nothing. Insertion sort,
    /// as the orders rarely change between frames.
    /// </summary>
    private void SortDrawPass()
    {
        _drawPass.Clear();
        _drawPass.AddRange(_drawSources);
        for (var i = 1; i < _drawPass.Count; i++)
        {
            var source = _drawPass[i];
            var order = source.drawOrder;
            var j = i - 1;
            while (j >= 0 && _drawPass[j].drawOrder > order)
            {
                _drawPass[j + 1] = _drawPass[j];
                j--;
            }
            _drawPass[j + 1] = source;
        }
    }

    /// <summary>Adds a service whose frame hooks run every frame; it is disposed with the engine.</summary>
    public T AddService<T>(T service) where T : IFrameService
    {
        _services.Add(service);
        return service;
    }

    internal bool HasService(IFrameService service) => _services.Contains(service);

    public T? GetService<T>() where T : class, IFrameService => _services.OfType<T>().FirstOrDefault();

    /// <summary>Wall time of the last frame that <see cref="Run"/> stepped, on the main thread, the backend's present included.</summary>
    public double lastStepSeconds { get; private set; }

    /// <summary>Wall time the backend took to present the last frame (for a window: drawing it and swapping buffers).</summary>
    public double lastPresentSeconds { get; private set; }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => isQuitRequested = true;

    /// <summary>Tells every behaviour that the app was paused (true) or resumed (false).</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        world.SendApplicationPause(paused);
    }

    /// <summary>
    /// Runs one frame: input, the services' frame-start work, pending starts, update, routines, late update,
    /// drawing, end-of-frame routines, deferred destroys, scene loads and the services' end-of-frame work.
    /// </summary>
    public void Step()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineHost));
        AssertMainThread("the frame loop");
        if (clock is ManualClock manual && manual.frameStep > 0) manual.Advance(manual.frameStep);
        time.BeginFrame();

        inputState.BeginFrame();
        backend.input.Poll(inputState);
        if (backend.window.focused == _paused) SetPaused(!backend.window.focused);
        foreach (var service in _services.ToArray())
        {
            try { service.OnFrameStart(); }
            catch (Exception ex) { ConsoleLog.Exception(ex, $"{service.GetType().Name} start of frame"); }
        }

        world.RunPendingStarts();
        world.RunUpdate();
        world.routines.ResumeFramePhase();
        world.RunLateUpdate();

        drawList.Clear();
        SortDrawPass();
        foreach (var source in _drawPass) Draw(source);
        var presentStart = Stopwatch.GetTimestamp();
        backend.renderer.Present(drawList);
        lastPresentSeconds = Stopwatch.GetElapsedTime(presentStart).TotalSeconds;
        backend.audio.Update();

        world.routines.ResumeEndOfFramePhase();
        world.ApplyDestroys();
        world.scenes.StepLoads();
        foreach (var service in _services.ToArray())
        {
            try { service.OnFrameEnd(); }
            catch (Exception ex) { ConsoleLog.Exception(ex, $"{service.GetType().Name} end of frame"); }
        }
        if (backend.window.closeRequested) isQuitRequested = true;
    }

    /// <summary>
    /// Runs frames until quit is requested, the window is closed, or <paramref name="maxFrames"/> frames ran.
    /// Frames are paced to the target frame rate of <see cref="time"/> unless the backend paces them itself.
    /// </summary>
    public void Run(int? maxFrames = null, Action? afterFrame = null)
    {
        var frames = 0;
        while (!isQuitRequested && (maxFrames is null || frames < maxFrames))
        {
            var frameStart = clock.now;
            var stepStart = Stopwatch.GetTimestamp();
            Step();
            lastStepSeconds = Stopwatch.GetElapsedTime(stepStart).TotalSeconds;
            frames++;
            afterFrame?.Invoke();
            Pace(frameStart);
        }
    }

    private void Pace(double frameStart)
    {
        if (backend.pacesFrames || clock is ManualClock || time.targetFrameRate <= 0) return;
        var remaining = 1.0 / time.targetFrameRate - (clock.now - frameStart);
        // The frame loop is the one place that may wait on the main thread: it is idle until the next frame.
#pragma warning disable RS0030
        if (remaining > 0.001) Thread.Sleep(TimeSpan.FromSeconds(remaining));
#pragma warning restore RS0030
    }

    private void OpenLogSinks()
    {
        if (options.logToStderr) AddSink(new TextLogSink(Console.Error) { foldRepeats = true });
        if (options.logFileName is { } file)
        {
            var path = Path.GetFullPath(Path.Combine(dataPath, file));
            if (Path.GetDirectoryName(path) != dataPath)
                throw new ArgumentException($"log file name '{file}' must name a file inside the data folder", nameof(options));
            AddSink(TextLogSink.ToFile(path));
        }

        void AddSink(ILogSink sink)
        {
            _sinks.Add(sink);
            ConsoleLog.AddSink(sink);
        }
    }

    private void CloseLogSinks()
    {
        foreach (var sink in _sinks)
        {
            ConsoleLog.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }
        _sinks.Clear();
    }

    /// <summary>
    /// Destroys every object (their OnDestroy runs), disposes the services, closes the log and runs the shutdown
    /// hooks.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var o in world.objects.Where(o => o.transform.parent is null).ToArray()) world.DestroyNow(o);
        foreach (var service in Enumerable.Reverse(_services).ToArray())
        {
            try { service.Dispose(); }
            catch (Exception ex) { ConsoleLog.Exception(ex, $"{service.GetType().Name} dispose"); }
        }
        CloseLogSinks();
        backend.Dispose();
        lock (_states) _states.Clear();
        if (current == this) CurrentOfFlow.Value = null;
        Action[] hooks;
        lock (ShutdownHooks) hooks = ShutdownHooks.ToArray();
        foreach (var hook in hooks)
        {
            try { hook(); }
            catch (Exception ex) { ConsoleLog.Exception(ex, "engine shutdown"); }
        }
    }
}
