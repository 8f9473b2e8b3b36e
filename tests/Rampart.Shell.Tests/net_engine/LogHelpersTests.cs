/*
 * Exercises three logging helpers against a headless engine: LogTools, which forwards console
 * messages to a script callback, GUILogger, which draws the last text in the window, and
 * LogOutput, which writes a file beside the data folder. Frames advance only when a test calls
 * Step, so what happens at once can be told apart from what waits for the next frame. LogTools and
 * GUILogger each expose a static current instance, and the tests check which object holds that
 * place.
 */
using System.Numerics;
using NetEngine;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Testing;
using Rampart.UI.Text;

namespace Rampart.Shell.Tests.net_engine;

public sealed class LogHelpersTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Log_tools_forwards_only_while_recording_and_brings_other_threads_messages_to_the_main_thread()
    {
        var tools = new SceneObject("logs").AddComponent<LogTools>();
        var got = new List<(string, int, int)>();
        tools.luaCallback = (message, _, type) => got.Add((message, type, Environment.CurrentManagedThreadId));
        ConsoleLog.Warning("not recorded");
        Assert.Empty(got);

        tools.isRecordLog = true;
        ConsoleLog.Error("main");
        var worker = new Thread(() => ConsoleLog.Log("from worker"));
        worker.Start();
        // Joining makes sure the worker has logged before the assertion, so its message is missing
        // from the list because it waits for a frame and not because the thread was slow.
        worker.Join();
        Assert.Equal([("main", 0, Environment.CurrentManagedThreadId)], got);
        _engine.Step();
        // The callback ran on the main thread although the message came from the worker. The last
        // number is the severity, 0 for an error and 3 for a plain log.
        Assert.Equal(("from worker", 3, Environment.CurrentManagedThreadId), got[1]);

        var second = new SceneObject("logs2").AddComponent<LogTools>();
        _engine.Step();
        // The newcomer is gone after one frame, and the first instance stays in place.
        Assert.True(second.isDestroyed);
        Assert.Same(tools, LogTools.instance);
    }

    [Fact]
    public void Log_tools_forwards_what_its_callback_logs_one_level_deep()
    {
        var tools = new SceneObject("logs").AddComponent<LogTools>();
        tools.isRecordLog = true;
        var got = new List<string>();
        tools.luaCallback = (message, _, _) =>
        {
            got.Add(message);
            ConsoleLog.Log("seen: " + message);
        };

        ConsoleLog.Log("line");

        // "line" makes the callback log "seen: line", which is forwarded too. What the callback
        // logs for that second message is dropped, and this ends the recursion.
        Assert.Equal(["line", "seen: line"], got);
    }

    [Fact]
    public void Gui_logger_logs_into_a_live_logger_it_did_not_create()
    {
        var placed = new SceneObject("placed by a scene").AddComponent<GUILogger>();

        GUILogger.Log("hello");

        Assert.Same(placed, GUILogger.INSTANCE);
        Assert.Equal("hello\n", placed.text);
        Assert.Single(SceneObject.FindAll<GUILogger>());
    }

    [Fact]
    public void Log_output_replaces_a_file_next_to_the_data_folder_and_refuses_names_that_leave_it()
    {
        using var log = new LogCapture();
        // The target folder is the parent of the data path, outside what the engine cleans up as
        // its own data, so the test deletes its file itself.
        var parent = Path.GetFullPath(Path.Combine(_engine.dataPath, ".."));
        var name = $"rampart-logoutput-{Guid.NewGuid():N}.txt";
        try
        {
            LogOutput.Log("first", name);
            LogOutput.Log("second \u00e9", name);
            Assert.Equal("second \u00e9", File.ReadAllText(Path.Combine(parent, name)));
        }
        finally { File.Delete(Path.Combine(parent, name)); }

        // Covers a parent step, a subfolder, a bare parent, a backslash and the empty name. Each
        // must be refused with an error line that quotes the name.
        foreach (var bad in new[] { "../escape.txt", "sub/file.txt", "..", "a\\b", "" })
        {
            LogOutput.Log("x", bad);
            Assert.True(log.Contains($"LogOutput: refused file name '{bad}'", LogType.Error), bad);
        }
        Assert.False(File.Exists(Path.Combine(parent, "..", "escape.txt")));
    }

    [Fact]
    public void Gui_logger_draws_the_last_text_under_a_clear_button_laid_out_by_the_window_and_the_button_removes_it()
    {
        GUILogger.Log("one");
        GUILogger.Log("two [b]");
        _engine.Step();
        var logger = GUILogger.INSTANCE!;
        Assert.Equal("GUILogger", logger.name);
        Assert.Equal("two [b]\n", logger.text);
        var labels = logger.sceneObject.GetComponentsInChildren<UILabel>();
        Assert.Equal(["Clear", "two [b]\n"], labels.Select(l => l.processedText));
        // The glyph count leaves out the space and the line break, which need no quad: 11
        // characters plus one more quad gives at least 12.
        Assert.True(_engine.host.drawList.quadCount >= 1 + "Cleartwo[b]".Length);
        Assert.Equal((new Rect(10, 10, 85, 48), new Rect(10, 68, 1260, 720)), logger.drawnRects);

        _engine.backend.Resize(1000, 600);
        _engine.Step();
        // At 1000 by 600 the button is a fifteenth of each side in whole pixels, 66 by 40. The
        // text starts 10 below it, at 10 + 40 + 10 = 60, and is 1000 - 20 = 980 wide.
        Assert.Equal((new Rect(10, 10, 66, 40), new Rect(10, 60, 980, 600)), logger.drawnRects);

        // This point is outside the button, which ends at x 76 and y 50, so the logger must
        // survive. The next click hits the button's centre.
        Click(new Vector2(200, 200));
        Assert.True(logger.isAlive);
        Click(new Vector2(10 + 33, 10 + 20));
        Assert.True(logger.sceneObject.isDestroyed);
        Assert.Null(GUILogger.INSTANCE);

        GUILogger.Log("three");
        Assert.NotSame(logger, GUILogger.INSTANCE);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so that the button sees the pointer go down
    /// before it comes up.
    /// </summary>
    private void Click(Vector2 at)
    {
        _engine.input.MovePointer(at);
        _engine.input.PressButton();
        _engine.Step();
        _engine.input.ReleaseButton();
        _engine.Step();
    }
}
