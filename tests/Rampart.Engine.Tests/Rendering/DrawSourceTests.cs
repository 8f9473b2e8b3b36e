/*
 * Checks how the frame loop treats a draw source that throws: other sources and later frame work
 * still run, and a repeated fault is not logged again. Two scripted sources are added to the host,
 * six frames are stepped, then counts and log are compared.
 */
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Rendering;

public sealed class DrawSourceTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Source(int order, Func<int, string?> faultOnFrame) : IDrawSource
    {
        public int frames;

        public int drawOrder => order;

        public void Draw(DrawList list)
        {
            // Counted before the throw, so a failed draw still counts as a frame.
            frames++;
            if (faultOnFrame(frames) is { } fault) throw new InvalidOperationException(fault);
        }
    }

    [Fact]
    public void A_source_that_throws_loses_its_part_of_the_frame_not_the_frame_and_each_new_fault_is_logged_once()
    {
        using var log = new LogCapture();
        // Frames 1 to 3 throw "no font", frame 4 draws, frame 5 throws "no atlas": four throws,
        // two log entries.
        var broken = new Source(0, frame => frame <= 3 ? "no font" : frame == 5 ? "no atlas" : null);
        var sound = new Source(1, _ => null);
        _engine.host.AddDrawSource(broken);
        _engine.host.AddDrawSource(sound);
        var doomed = new SceneObject("doomed");
        SceneObject.Destroy(doomed);

        _engine.Step(6);

        Assert.Equal((6, 6), (broken.frames, sound.frames));
        Assert.True(doomed.isDestroyed, "the rest of the frame ran");
        Assert.Equal(["drawing " + broken + ": InvalidOperationException: no font", "drawing " + broken + ": InvalidOperationException: no atlas"],
            log.Messages(LogType.Exception));
    }
}
