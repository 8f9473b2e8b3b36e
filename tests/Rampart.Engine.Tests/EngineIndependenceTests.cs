/*
 * Checks that two engines living in one process stay apart. Each engine is made inside a
 * SeparateFlow, and later Run calls on the same flow find that engine current again, so the test
 * builds a, then b, and goes back to look at each in turn. The static entry points
 * (EngineHost.current, Camera.main, Time, Fonts) must answer for the flow that asks. Disposal
 * order matters: b's engine goes first, so that a can show it still runs.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Text;
using Rampart.Engine.Timing;
using Rampart.Testing;
using PhysicsCasts = Rampart.Engine.Physics.Physics;

namespace Rampart.Engine.Tests;

public sealed class EngineIndependenceTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// Starts ten units before the origin and looks along +Z, so it hits the box that a leaves at
    /// its default position and nothing in b.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    [Fact]
    public void Two_engines_in_one_process_keep_their_own_objects_cameras_colliders_clock_and_fonts()
    {
        SeparateFlow a = new(), b = new();
        var first = a.Run(() =>
        {
            var engine = new TestEngine();
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.isMain = true;
            new SceneObject("box").AddComponent<BoxCollider>();
            Time.timeScale = 0.5f;
            engine.Step(3);
            return (engine, camera, font: Fonts.Load(DejaVu));
        });
        var second = b.Run(() =>
        {
            var engine = new TestEngine();
            engine.Step();
            return engine;
        });

        a.Run(() =>
        {
            Assert.Same(first.engine.host, EngineHost.current);
            Assert.Same(first.camera, Camera.main);
            Assert.True(PhysicsCasts.Raycast(Down, out _));
            Assert.Equal((3, 0.5f), (Time.frameCount, Time.timeScale));
            Assert.NotNull(SceneObject.Find("box"));
        });
        b.Run(() =>
        {
            Assert.Same(second.host, EngineHost.current);
            Assert.Null(Camera.main);
            Assert.False(PhysicsCasts.Raycast(Down, out _));
            Assert.Equal((1, 1f), (Time.frameCount, Time.timeScale));
            Assert.Null(SceneObject.Find("box"));
            // Glyph atlases grow as text needs them: each engine lays out text with fonts of its own.
            Assert.NotSame(first.font, Fonts.Load(DejaVu));
            Assert.Same(Fonts.Load(DejaVu), Fonts.Load(DejaVu));
            second.Dispose();
        });

        // Shutting one down leaves the other running.
        a.Run(() =>
        {
            Assert.Same(first.engine.host, EngineHost.current);
            first.engine.Step();
            // Three frames before b's engine was disposed and one after it make 4.
            Assert.Equal(4, Time.frameCount);
            Assert.Same(first.camera, Camera.main);
            first.engine.Dispose();
            Assert.Null(EngineHost.current);
        });
    }
}
