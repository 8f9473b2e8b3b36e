/*
 * Tests the bridge between the shell and its host in both directions. Messages from the host are
 * queued from whatever thread sends them and reach the named scene object when the engine steps.
 * Calls to the host are checked for argument and answer types, using the fixture's RecordingHost
 * to see what got through.
 */
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Shell.platform;
using Rampart.Shell.platform.host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.platform;

public sealed class HostLayerTests : IDisposable
{
    /// <summary>
    /// Static because the engine creates the Receiver, which has no link to the test object. The
    /// constructor empties it, so no test sees another's messages.
    /// </summary>
    private static readonly List<string> Received = [];
    private readonly PlatformFixture _platform = new();

    public HostLayerTests() => Received.Clear();

    public void Dispose() => _platform.Dispose();

    private sealed class Receiver : Behaviour
    {
        public void Note(string text)
        {
            Received.Add(text);
            // An answer posted while answers are delivered waits for the next frame.
            if (text == "first") RecordingHost.Send("receiver", "Note", "posted while draining");
        }
    }

    [Fact]
    public void Answers_from_many_host_threads_reach_the_named_object_on_the_main_thread_at_the_frames_end()
    {
        new SceneObject("receiver").AddComponent<Receiver>();
        RecordingHost.Send("receiver", "Note", "first");
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (var n = 0; n < 50; n++) RecordingHost.Send("receiver", "Note", $"t{i}");
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        // Sending only queues: even with the threads finished, nothing is delivered before a
        // frame.
        Assert.Empty(Received);

        _platform.engine.Step();
        // Four threads with 50 messages each, plus the first one, make 201. The message posted
        // during delivery is not among them.
        Assert.Equal(201, Received.Count);
        Assert.Equal("first", Received[0]);
        Assert.DoesNotContain("posted while draining", Received);

        _platform.engine.Step();
        Assert.Equal("posted while draining", Received[^1]);
    }

    [Fact]
    public void An_answer_for_an_object_that_is_gone_is_dropped_with_a_warning()
    {
        using var log = new LogCapture();

        RecordingHost.Send("nobody", "Note", "x");
        _platform.engine.Step();

        Assert.True(log.Contains("host message Note for 'nobody' dropped", LogType.Warning));
    }

    [Fact]
    public void Only_the_hosts_value_kinds_cross_and_a_wrong_answer_kind_is_named()
    {
        var clazz = HostClass.Find(CountlyWrapperAndroid.ClassName);

        // Arguments are counted from zero, so the float after "e" is argument 1. A long is refused
        // in the same way below.
        var error = Assert.Throws<ArgumentException>(() => clazz.CallStatic("QM_Countly_RecordSumEvent", "e", 1.5f));
        Assert.Contains("argument 1 of host call com.quillmarsh.duskrampart.countly.CountlyUtil.QM_Countly_RecordSumEvent is a Single", error.Message);
        Assert.Throws<ArgumentException>(() => clazz.CallStatic("QM_Countly_RecordSumEvent", "e", 2L));

        // The host is told to answer with an int where the caller asks for a bool, so the mismatch
        // shows up on the way back.
        _platform.host.Answer(CountlyWrapperAndroid.ClassName, "answer", 3);
        Assert.Contains("answered a Int32, expected a Boolean", Assert.Throws<InvalidOperationException>(() => clazz.CallStatic<bool>("answer")).Message);
        // The refused calls must be stopped before they reach the host.
        Assert.DoesNotContain(_platform.host.calls, c => c.Contains("RecordSumEvent", StringComparison.Ordinal));
    }
}
