using Rampart.Engine;
using Rampart.Engine.Headless;
using Rampart.Engine.Timing;

namespace Rampart.Testing;

/// <summary>
/// A headless engine on a manual clock with its own temporary data folder, and the step helpers tests use:
/// run frames, run until a condition holds (with a frame limit), advance time.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(Func<EngineOptions, EngineOptions>? configure = null, int width = 1280, int height = 720)
    {
        dataPath = TempFolder.Create("rampart-test");
        backend = new HeadlessBackend(width, height);
        var options = new EngineOptions
        {
            dataPath = dataPath,
            backend = backend,
            clock = clock,
            builtinPath = Path.Combine(dataPath, "builtin"),
            packageAssetsPath = Path.Combine(dataPath, "package"),
            appVersion = "1.0.0",
        };
        host = EngineHost.Start(configure is null ? options : configure(options));
    }

    public ManualClock clock { get; } = new() { frameStep = 1.0 / 60.0 };
    public HeadlessBackend backend { get; }
    public HeadlessInput input => backend.input;
    public EngineHost host { get; }
    public string dataPath { get; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) host.Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            host.Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what ?? "condition"} did not hold within {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames until the condition holds, waiting in real time between frames for work done on other
    /// threads (sockets, HTTP). Fails after <paramref name="timeout"/> of real time (by default 30 s: enough for
    /// a machine busy with other work, since it only bounds how long a failing test takes).
    /// </summary>
    public void RunUntilReal(Func<bool> condition, TimeSpan? timeout = null, string? what = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what ?? "condition"} did not hold within {limit.TotalSeconds} s");
            host.Step();
            Thread.Yield();
        }
    }

    /// <summary>Steps frames of the clock's frame length until at least <paramref name="seconds"/> have passed.</summary>
    public void Advance(double seconds)
    {
        var target = clock.now + seconds - 1e-9;
        while (clock.now < target) host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        TempFolder.Delete(dataPath);
    }
}
