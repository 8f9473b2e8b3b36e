/*
 * Measures what crossing between C# and Lua costs in time and managed allocation, and prints two
 * Markdown tables. Run first builds and disposes two servers through SetUp to time initialisation,
 * then brings up a third with BenchTarget registered as well, loads Script into it and drives the
 * cases, each a delegate taking an iteration count. Case (e) loops in C#; the others enter Lua
 * once and loop there. A server must be stepped until IsInitialized before a script runs on it.
 * Allocation is counted for the current thread only, so the measured work has to stay on it.
 */
using System.Diagnostics;
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Bench.Lua;

/// <summary>
/// Calls across the Lua binding per second and managed bytes allocated per call: Lua calling a Lua function, a
/// static C# method with two numbers, an instance method and a property, and C# calling a Lua function; then members
/// of the shell's generated surface: an instance method taking a vector and a property write.
/// </summary>
public sealed class LuaCallBench : IBenchmark
{
    public string Name => "lua";
    public string Description => "calls across the Lua binding per second and bytes allocated per call";

    /// <summary>
    /// Run's cases look these functions up by name as globals, so a rename must be made in both
    /// places. static finds Target and its Add member again on every iteration, while staticLocal
    /// finds them once before the loop; the gap between the two is the price of that lookup.
    /// </summary>
    private const string Script = """
        local function add(a, b) return a + b end
        function pure(n) local s = 0 for i = 1, n do s = add(s, 1) end return s end
        function static(n) local s = 0 for i = 1, n do s = Target.Add(s, 1) end return s end
        function method(n, o) local s = 0 for i = 1, n do s = o:Scale(s) + 1 end return s end
        function property(n, o) local s = 0 for i = 1, n do s = s + o.Factor end return s end
        function callee(a, b) return a + b end
        function staticLocal(n) local add = Target.Add local s = 0 for i = 1, n do s = add(s, 1) end return s end
        function vectorMethod(n, t, v) for i = 1, n do t:Translate(v) end return n end
        function propertyWrite(n, c) for i = 1, n do c.orthographicSize = i end return n end
""";

    private const int Rounds = 5;

    public int Run(string[] args)
    {
        var calls = args.Length > 0 ? int.Parse(args[0]) : 5_000_000;
        // The surface's scene objects live in an engine.
        using var engine = new TestEngine();
        // The whole surface set up twice: the first state pays the one-time work of the process (types loaded,
        // marshallers built, code compiled), the second what every later state costs.
        var setUp = new List<string>();
        SetUp(Surface(), "first in the process", setUp).Dispose();
        SetUp(Surface(), "again", setUp).Dispose();
        var options = Surface();
        // Added only for this third server, so the set-up rows above describe the shell's surface
        // alone.
        options.Registrations.Add(r => r.Class<BenchTarget>("Target")
            .Ctor(() => new BenchTarget())
            .Static("Add", (double a, double b) => BenchTarget.Add(a, b))
            .Method("Scale", (BenchTarget t, double v) => t.Scale(v))
            .Property("Factor", t => t.Factor, (t, v) => t.Factor = v));
        using var server = new LuaServer();
        server.BeginInit(options);
        while (!server.IsInitialized)
        {
            server.Step();
        }
        server.DoString(Script, "=bench");
        // Factor stays at 1, so method's running value grows by exactly 1 per iteration and ends
        // at n.
        var target = new BenchTarget();
        var transform = new SceneObject("Bench").transform;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // A zero vector keeps the transform in place however many million times Translate is
        // called.
        var step = new Vector3(0, 0, 0);
        var globals = server.Globals;
        // Each body does its global lookup and Invoke from C# once per run, so that cost is spread
        // over the whole count and hardly shows in the per-call figures.
        var cases = new (string Name, Func<int, double> Body)[]
        {
            ("(a) Lua -> Lua function", n => globals.Get<LuaFunction>("pure").Invoke<int, double>(n)),
            ("(b) Lua -> static C# (2 numbers)", n => globals.Get<LuaFunction>("static").Invoke<int, double>(n)),
            ("(c) Lua -> instance method", n => globals.Get<LuaFunction>("method").Invoke<int, BenchTarget, double>(n, target)),
            ("(d) Lua -> property read", n => globals.Get<LuaFunction>("property").Invoke<int, BenchTarget, double>(n, target)),
            ("(b') same, function kept in a local", n => globals.Get<LuaFunction>("staticLocal").Invoke<int, double>(n)),
            ("(e) C# -> Lua function", n => CallFromCSharp(globals.Get<LuaFunction>("callee"), n)),
            ("(f) generated: instance method with a vector (Transform:Translate)",
                n => globals.Get<LuaFunction>("vectorMethod").Invoke<int, Transform, Vector3, double>(n, transform, step)),
            ("(g) generated: property write (Camera.orthographicSize)",
                n => globals.Get<LuaFunction>("propertyWrite").Invoke<int, Camera, double>(n, camera)),
        };

        Console.WriteLine("Setting up a state with the whole generated surface (as many steps as it takes)");
        Console.WriteLine();
        Console.WriteLine("| set-up | ms | MB allocated |");
        Console.WriteLine("|---|---:|---:|");
        setUp.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine($"Lua binding, {calls:N0} calls per case (best of {Rounds} rounds after a warm-up run)");
        Console.WriteLine();
        Console.WriteLine("| case | calls/s | bytes allocated/call |");
        Console.WriteLine("|---|---:|---:|");
        foreach (var (name, body) in cases)
        {
            // A full-length run whose result is dropped, so one-time costs fall outside the
            // rounds.
            body(calls);
            var best = double.MaxValue;
            long allocated = 0;
            for (var round = 0; round < Rounds; round++)
            {
                // Collect before the counter and the clock are read, so that the collection's own
                // cost stays out of the round.
                server.FullGC();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                body(calls);
                clock.Stop();
                // The slowest-looking figure is kept for memory and the fastest for time: an
                // allocation in any one round shows, while a round slowed by the machine is
                // ignored.
                allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
                best = Math.Min(best, clock.Elapsed.TotalSeconds);
            }
            // With 5,000,000 calls, a best round of 0.05 s prints 100.00 M, and fewer than 2,500
            // bytes in a round prints as 0.000.
            Console.WriteLine($"| {name} | {calls / best / 1e6:F2} M | {(double)allocated / calls:F3} |");
        }
        return 0;
    }

    /// <summary>
    /// One Lua line per surface entry of kind Class, each reading a member called __none through
    /// the class's path. The read is what touches the class table; pcall keeps an error in one line
    /// from stopping those after it.
    /// </summary>
    private static readonly string EveryClass = string.Join("\n", ScriptSurface.classes
        .Where(c => c.kind == SurfaceClassKind.Class)
        .Select(c => $"pcall(function() return {c.path}.__none end)"));

    /// <summary>What the shell's state is set up with: the native modules and the generated surface.</summary>
    private static LuaInitOptions Surface()
    {
        // A new options object on each call, so what Run adds to its own does not reach the other
        // set-ups.
        var options = new LuaInitOptions();
        foreach (var module in Rampart.Lua.Modules.ThriftModules.All)
        {
            options.NativeModules.Add(module);
        }
        foreach (var registration in ScriptSurface.registrations)
        {
            options.Registrations.Add(registration);
        }
        return options;
    }

    /// <summary>
    /// Appends two rows, one for initialisation and one for first use of the class tables, and
    /// returns the server still running; the caller must dispose it.
    /// </summary>
    private static LuaServer SetUp(LuaInitOptions options, string name, List<string> rows)
    {
        var server = new LuaServer();
        // Read after the constructor, so the first row covers BeginInit and the steps but not
        // creating the server.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        server.BeginInit(options);
        while (!server.IsInitialized)
        {
            server.Step();
        }
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        rows.Add($"| {name}: until initialised | {clock.Elapsed.TotalMilliseconds:F1} | {allocated / 1e6:F1} |");
        // A class's members are registered on its first use; a script touching every class table shows the rest.
        before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        server.DoString(EveryClass, "=every class");
        clock.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        rows.Add($"| {name}: then every class table used once | {clock.Elapsed.TotalMilliseconds:F1} | {allocated / 1e6:F1} |");
        return server;
    }

    /// <summary>
    /// Feeds each result into the next call, so the sum ends equal to calls. The function is looked
    /// up once by the caller, leaving only Invoke in the loop.
    /// </summary>
    private static double CallFromCSharp(LuaFunction callee, int calls)
    {
        var sum = 0.0;
        for (var i = 0; i < calls; i++)
        {
            sum = callee.Invoke<double, double, double>(sum, 1);
        }
        return sum;
    }
}
