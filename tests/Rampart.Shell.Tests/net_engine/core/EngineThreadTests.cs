/*
 * Covers starting, stopping and failing of EngineThread through two small subclasses. Pauser
 * records how often run was entered and how long its pause took, and Thrower fails at once. Their
 * run methods work on another thread, so the tests wait on those fields or on the captured log
 * before they assert.
 */
using NetEngine.core;
using Rampart.Testing;

namespace Rampart.Shell.Tests.net_engine.core;

public sealed class EngineThreadTests
{
    private sealed class Pauser(int pauseMsec) : EngineThread
    {
        public int runs;
        /// <summary>
        /// Stays at -1 until the pause has returned, so any value from 0 up tells the test that it
        /// is over.
        /// </summary>
        public long pausedMsec = -1;

        public override void run()
        {
            Interlocked.Increment(ref runs);
            var started = Environment.TickCount64;
            pause(pauseMsec);
            pausedMsec = Environment.TickCount64 - started;
        }
    }

    private sealed class Thrower : EngineThread
    {
        public override void run() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_second_start_is_ignored_and_stop_ends_a_pause_early()
    {
        using var log = new LogCapture();
        var thread = new Pauser(30_000);
        thread.start(true);
        thread.start(true);
        Assert.True(log.Contains("Thread has already been started, ignore"));
        Waits.Until(() => thread.runs == 1, "run");
        thread.stop();
        // The pause was set to 30 seconds, so it can only end within this wait if stop interrupts
        // it.
        Waits.Until(() => thread.pausedMsec >= 0, "pause ending");
        Assert.InRange(thread.pausedMsec, 0, 5000);
        Assert.Equal(1, thread.runs);
        Assert.True(log.Contains("exceptin "));
    }

    [Fact]
    public void An_error_in_run_is_logged_and_stop_or_join_of_an_unstarted_thread_only_logs()
    {
        using var log = new LogCapture();
        var thrower = new Thrower();
        thrower.start(true);
        Waits.Until(() => log.Contains("exception: System.InvalidOperationException: boom"), "error log");

        // This thread is never started, so stop and jion have nothing to act on and must log
        // instead of throwing.
        var idle = new Pauser(0);
        idle.stop();
        idle.jion();
        Assert.Contains("exception", log.Messages(Engine.Logging.LogType.Error));
        Assert.True(log.Contains("thread not started!"));
    }
}
