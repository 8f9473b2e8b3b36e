/*
 * Measures what the engine loop costs per frame when 10,000 behaviours have nothing to do. Run
 * creates the objects, steps past the start-up frames, then reads CPU, allocation and wall
 * counters around 2,000 further frames and prints the averages.
 */
using System.Diagnostics;
using Rampart.Engine.Objects;
using Rampart.Testing;

namespace Rampart.Bench.Engine;

/// <summary>CPU per frame of the engine loop with 10 000 active behaviours whose callbacks do nothing.</summary>
public sealed class FrameOverheadBenchmark : IBenchmark
{
    public string Name => "engine";
    public string Description => "frame overhead with 10 000 idle behaviours (goal <= 1 ms CPU per frame)";

    /// <summary>
    /// The overrides are empty but present, so the engine has callbacks to dispatch.
    /// </summary>
    private sealed class Idle : Behaviour
    {
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    public int Run(string[] args)
    {
        const int behaviours = 10_000;
        const int warmup = 200;
        const int frames = 2_000;
        using var engine = new TestEngine();
        for (var i = 0; i < behaviours; i++) new SceneObject($"idle{i}").AddComponent<Idle>();
        engine.Step(warmup);

        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        engine.Step(frames);
        wall.Stop();
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpu0;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        Console.WriteLine("| behaviours | frames | CPU ms/frame | wall ms/frame | bytes allocated/frame |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        // Allocation covers the calling thread only, while CPU covers the process. The byte figure
        // is a whole-number division, so under 2,000 bytes in total prints as 0.
        Console.WriteLine($"| {behaviours} | {frames} | {cpu.TotalMilliseconds / frames:F3} | {wall.Elapsed.TotalMilliseconds / frames:F3} | {alloc / frames} |");
        return 0;
    }
}
