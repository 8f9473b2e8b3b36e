/*
 * Checks when and in what order MainThreadRunner runs posted actions and producer tasks, using a
 * TestEngine whose Step call plays one frame. xUnit builds a new instance of the class for each
 * test, so the constructor gives each test its own engine before it initialises the runner and
 * fetches the shared instance. Actions come in through Post from a second thread, while tasks wait
 * in a Producer that the runner polls. The work runs inside Step on the test's thread, so the
 * asserts between two steps show what a single frame did.
 */
using NetEngine;
using NetEngine.io;
using Rampart.Engine.Logging;
using Rampart.Testing;

namespace Rampart.Shell.Tests.net_engine;

public sealed class MainThreadRunnerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly MainThreadRunner _runner;

    public MainThreadRunnerTests()
    {
        MainThreadRunner.InitilizeInstance();
        _runner = MainThreadRunner.Instance;
    }

    public void Dispose() => _engine.Dispose();

    private sealed class Producer : TaskProductor
    {
        public readonly Queue<Action> tasks = new();
        /// <summary>
        /// An empty queue yields null, which tells the runner that this producer has nothing left
        /// for now.
        /// </summary>
        public Action? getTask() => tasks.TryDequeue(out var task) ? task : null;
    }

    /// <summary>
    /// Run throws on the main thread, so a helper thread makes the call. Waiting until Run has
    /// returned keeps several posts in the order in which the test makes them.
    /// </summary>
    private void Post(Action action)
    {
        var posted = false;
        new Thread(() =>
        {
            _runner.Run(action);
            posted = true;
        }).Start();
        Waits.Until(() => posted, "post");
    }

    [Fact]
    public void Posted_actions_run_next_frame_in_order_once_each_even_when_one_fails()
    {
        var ran = new List<string>();
        Post(() => ran.Add("a"));
        // The failing action sits between two good ones, so "b" in the result shows that an
        // exception does not end the batch.
        Post(() => throw new InvalidOperationException("bad action"));
        Post(() => ran.Add("b"));
        Assert.Empty(ran);
        _engine.Step();
        Assert.Equal(["a", "b"], ran);
        // A second frame adds nothing, which shows that actions leave the queue once they have
        // run.
        _engine.Step();
        Assert.Equal(["a", "b"], ran);
        Assert.Same(_runner, MainThreadRunner.Instance);
        Assert.True(_runner.sceneObject.keepAcrossScenes);
    }

    [Fact]
    public void Run_on_the_main_thread_is_refused()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => _runner.Run(() => { }));
        Assert.Contains("main thread", ex.Message);
    }

    [Fact]
    public void A_producers_tasks_all_run_unless_one_pauses_the_runner()
    {
        var producer = new Producer();
        var ran = new List<int>();
        for (var i = 1; i <= 5; i++)
        {
            // The closures would share the loop variable i and all see its final value 6, so each
            // task gets its own copy.
            var n = i;
            producer.tasks.Enqueue(() =>
            {
                ran.Add(n);
                // The pause comes from inside a task: 1 and 2 have run, 3 to 5 stay queued through
                // the next frame, and resumeTask lets them run in the one after.
                if (n == 2) _runner.pauseTask();
            });
        }
        _runner.registTaskProductor(producer);
        _engine.Step();
        Assert.Equal([1, 2], ran);
        _engine.Step();
        Assert.Equal([1, 2], ran);
        _runner.resumeTask();
        _engine.Step();
        Assert.Equal([1, 2, 3, 4, 5], ran);
    }

    [Fact]
    public void A_duplicate_producer_is_refused_and_a_failing_task_is_skipped()
    {
        using var log = new LogCapture();
        var producer = new Producer();
        _runner.registTaskProductor(producer);
        _runner.registTaskProductor(producer);
        Assert.Single(log.Messages(LogType.Error), m => m.StartsWith("ignore duplicate task productor:", StringComparison.Ordinal));
        var runs = 0;
        producer.tasks.Enqueue(() => throw new InvalidOperationException("bad task"));
        // This task is queued behind the failing one, so runs reaching 1 shows that the runner
        // went on after logging the exception.
        producer.tasks.Enqueue(() => runs++);
        _engine.Step();
        Assert.Equal(1, runs);
        Assert.True(log.Contains("ignore exception while handle task:", LogType.Error));
        _runner.unregistTaskProductor(producer);
    }

    [Fact]
    public void Producers_changed_by_a_task_are_neither_skipped_nor_drained_after_they_left()
    {
        Producer a = new(), b = new(), c = new(), d = new();
        var ran = new List<string>();
        a.tasks.Enqueue(() => ran.Add("a1"));
        // Runs while the runner is going through a, b and c. It removes a, which is already
        // drained, and b itself, so b2 must stay in its queue. Removing two entries must not make
        // the runner skip c, and the newly added d still gets its turn in the same frame, which
        // gives a1, b1, c1, d1.
        b.tasks.Enqueue(() =>
        {
            ran.Add("b1");
            _runner.unregistTaskProductor(a);
            _runner.unregistTaskProductor(b);
            _runner.registTaskProductor(d);
        });
        b.tasks.Enqueue(() => ran.Add("b2"));
        c.tasks.Enqueue(() => ran.Add("c1"));
        d.tasks.Enqueue(() => ran.Add("d1"));
        foreach (var producer in new[] { a, b, c }) _runner.registTaskProductor(producer);
        _engine.Step();
        Assert.Equal(["a1", "b1", "c1", "d1"], ran);
        _engine.Step();
        Assert.Equal(["a1", "b1", "c1", "d1"], ran);
        _runner.unregistTaskProductor(c);
        _runner.unregistTaskProductor(d);
    }

    [Fact]
    public void Without_producers_the_warning_is_logged_on_the_first_eleven_frames_only()
    {
        using var log = new LogCapture();
        // Twenty frames pass but only eleven warnings are expected, so the last nine must be
        // silent.
        _engine.Step(20);
        Assert.Equal(11, log.Messages(LogType.Warning).Count(m => m == "no task productor found!"));
    }
}
