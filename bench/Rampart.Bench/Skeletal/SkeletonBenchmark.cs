/*
 * Measures the frame cost of skeletal animation by running whole frames many times and dividing
 * process CPU time and allocated bytes by the frame count. Run loads the rig once, then for each
 * crowd size passes a frame delegate to Measure: Runtime drives Knight objects directly, while
 * Components steps a test engine holding the crowd as scene objects. Place and the phase offsets
 * are shared, so both paths get the same layout and spread of animations. Window comes last and
 * keeps its own timing, because its frames also present and need wall time. Results go to standard
 * output as Markdown tables.
 */
using System.Diagnostics;
using System.Numerics;
using Rampart.Desktop;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;
using Rampart.Testing;

namespace Rampart.Bench.Skeletal;

/// <summary>
/// Skeletons of the demo knight rig (17 bones, 15 slots, one skinned mesh) playing its four animations out of
/// step: CPU and bytes allocated per frame for animation update, posing and the draw-list build, for 100 and
/// 1000 skeletons, on their own, while cross-fading, and as engine components; with a display, also the window
/// renderer's frame time.
/// </summary>
public sealed class SkeletonBenchmark : IBenchmark
{
    /// <summary>
    /// A minimum only: Measure also keeps warming up until two seconds have passed.
    /// </summary>
    private const int Warmup = 120;
    private const int Frames = 1200;
    /// <summary>
    /// Animation time advances by this fixed amount per frame, so the poses played do not depend on
    /// how fast the machine runs the loop.
    /// </summary>
    private const float Step = 1 / 60f;
    /// <summary>
    /// The knights pick an entry with index % 4, so a change in the number of names needs the same
    /// change there.
    /// </summary>
    private static readonly string[] Animations = ["idle", "walk", "attack", "die"];

    public string Name => "skeleton";
    public string Description => "skeletal animation: update + draw-list build of 100 and 1000 knights (goal: 100 <= 0.5 ms, 0 B per frame)";

    public int Run(string[] args)
    {
        var data = SkeletonJson.ReadFiles(RigPath());
        Console.WriteLine("| case | skeletons | CPU ms/frame | µs per skeleton-frame | bytes allocated/frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var count in new[] { 100, 1000 })
        {
            Report("runtime: update, pose, draw list", count, Runtime(data, count, crossfade: false));
            Report("runtime, every skeleton cross-fading", count, Runtime(data, count, crossfade: true));
            Report("engine frame with SkeletonAnimation components", count, Components(data, count));
        }
        Window(data);
        return 0;
    }

    /// <summary>
    /// The per-skeleton column turns milliseconds into microseconds and shares them out: 0.5 ms for
    /// 100 knights prints as 5.00.
    /// </summary>
    private static void Report(string what, int count, (double cpuMs, long bytes) r) =>
        Console.WriteLine($"| {what} | {count} | {r.cpuMs:F3} | {r.cpuMs * 1000 / count:F2} | {r.bytes} |");

    /// <summary>
    /// Climbs from the folder of the running binary towards the root and takes the first match, so
    /// the current directory does not matter, but the binary must lie somewhere below the folder
    /// that holds content.
    /// </summary>
    private static string RigPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "bundles", "Bundles", "art_knight", "knight_ske.json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the demo rig content/bundles/Bundles/art_knight/knight_ske.json was not found above the benchmark");
    }

    private sealed class Knight(SkeletonData data, int index, int count)
    {
        public readonly Skeleton skeleton = new(data.defaultArmature);
        public readonly AnimationState state = new(data.defaultArmature);
        public readonly SkeletonMesh mesh = new();
        /// <summary>
        /// Computed once because the knights stay in place; 1280 by 720 is also the size of the
        /// window opened in Window.
        /// </summary>
        public readonly Affine toScreen = SkeletonRenderer.ToScreen(Place(index, count), 1280, 720);
        public readonly Texture texture = data.atlas.texture;

        public void Frame(DrawList list)
        {
            // The order matters: the clock advances, the animation sets the bones' pose, world
            // transforms follow from that pose, and the mesh is built from them. Swapping steps
            // would draw a stale pose.
            state.Update(Step);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            mesh.Build(skeleton, toScreen, Color.white, texture);
            mesh.Submit(list, Color.white);
        }
    }

    private static Matrix4x4 Place(int index, int count)
    {
        // 100 knights stand in 20 columns and 5 rows, 62 by 120 units apart; 1000 stand in 50
        // columns and 20 rows, 24.8 by 30 apart. The row spacing divides by count / columns in
        // integers, so count must be at least columns.
        var columns = count <= 100 ? 20 : 50;
        var (column, row) = (index % columns, index / columns);
        var scale = count <= 100 ? 0.6f : 0.25f;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(-620 + column * 1240f / columns, 300 - row * 600f / (count / columns), 0);
    }

    private static Knight[] Knights(SkeletonData data, int count, bool crossfade)
    {
        var knights = new Knight[count];
        for (var i = 0; i < count; i++)
        {
            var k = knights[i] = new Knight(data, i, count);
            k.state.SetAnimation(0, Animations[i % 4], loop: true);
            // Starts each knight 37 ms further into its loop than the one before, so knight 10
            // begins at 0.37 s and knights sharing an animation are not all in the same pose.
            k.state.Update(i * 0.037f);
            // A fade that never ends: every frame applies both animations.
            if (crossfade) k.state.SetAnimation(0, Animations[(i + 1) % 4], loop: true).mixDuration = 1e6f;
        }
        return knights;
    }

    private static (double cpuMs, long bytes) Runtime(SkeletonData data, int count, bool crossfade)
    {
        var knights = Knights(data, count, crossfade);
        // One list serves all frames and is cleared at the start of each, which keeps its
        // construction out of the measured figures.
        var list = new DrawList();
        void Frame()
        {
            list.Clear();
            foreach (var k in knights) k.Frame(list);
        }
        return Measure(Frame);
    }

    private static (double cpuMs, long bytes) Components(SkeletonData data, int count)
    {
        using var engine = new TestEngine();
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject($"knight {i}");
            var m = Place(i, count);
            o.transform.localPosition = m.Translation;
            // Place scales uniformly and does not rotate, so M11 alone holds the scale.
            o.transform.localScale = new Vector3(m.M11, m.M11, 1);
            var a = o.AddComponent<SkeletonAnimation>();
            a.skeletonData = data;
            a.animationName = Animations[i % 4];
            // Read only after the data and the animation name are set; the state must exist by
            // then.
            a.state!.Update(i * 0.037f);
        }
        return Measure(() => engine.Step());
    }

    private static (double cpuMs, long bytes) Measure(Action frame)
    {
        // Long enough for the JIT's optimised code to be in place before anything is counted.
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < Warmup || warm.Elapsed < TimeSpan.FromSeconds(2); i++) frame();
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        // Counts this thread's allocations only, whereas the processor time covers all threads of
        // the process.
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) frame();
        // Process keeps the values it has read, so without a refresh the second reading could
        // repeat the first.
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpu0;
        // The byte count is an integer division: fewer than 1200 bytes over the whole run prints
        // as 0.
        return (cpu.TotalMilliseconds / Frames, (GC.GetAllocatedBytesForCurrentThread() - alloc0) / Frames);
    }

    /// <summary>The same frames drawn by the window renderer, when a display is there (xvfb-run on a machine without one).</summary>
    private static void Window(SkeletonData data)
    {
        Console.WriteLine();
        if (!DisplayProbe.TryOpen(out var reason))
        {
            Console.WriteLine($"window renderer: skipped ({reason}); run under xvfb-run -a -s \"-screen 0 1280x720x24\" for it");
            return;
        }
        using var backend = new WindowBackend(1280, 720, "Rampart skeleton benchmark");
        Console.WriteLine("| window renderer (update + draw list + present) | skeletons | quads | batches | wall ms/frame | CPU ms/frame (all threads) |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var count in new[] { 100, 1000 })
        {
            var knights = Knights(data, count, crossfade: false);
            var list = new DrawList { clearColor = new Color(0.09f, 0.10f, 0.15f) };
            void Frame()
            {
                list.Clear();
                foreach (var k in knights) k.Frame(list);
                backend.renderer.Present(list);
            }
            for (var i = 0; i < 60; i++) Frame();
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            const int frames = 300;
            for (var i = 0; i < frames; i++) Frame();
            wall.Stop();
            process.Refresh();
            // The list is cleared at the start of a frame, not at its end, so the quad and batch
            // counts are those of the last frame drawn.
            Console.WriteLine($"| knights | {count} | {list.quadCount} | {list.batches.Count} | {wall.Elapsed.TotalMilliseconds / frames:F2} | {(process.TotalProcessorTime - cpu0).TotalMilliseconds / frames:F2} |");
        }
    }
}
