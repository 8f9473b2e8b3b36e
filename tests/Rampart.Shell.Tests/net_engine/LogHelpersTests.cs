using NetEngine;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Testing;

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
        worker.Join();
        Assert.Equal([("main", 0, Environment.CurrentManagedThreadId)], got);
        _engine.Step();
        Assert.Equal(("from worker", 3, Environment.CurrentManagedThreadId), got[1]);

        var second = new SceneObject("logs2").AddComponent<LogTools>();
        _engine.Step();
        Assert.True(second.isDestroyed);
        Assert.Same(tools, LogTools.instance);
    }

    [Fact]
    public void Log_output_replaces_a_file_next_to_the_data_folder_and_refuses_names_that_leave_it()
    {
        using var log = new LogCapture();
        var parent = Path.GetFullPath(Path.Combine(_engine.dataPath, ".."));
        var name = $"rampart-logoutput-{Guid.NewGuid():N}.txt";
        try
        {
            LogOutput.Log("first", name);
            LogOutput.Log("second \u00e9", name);
            Assert.Equal("second \u00e9", File.ReadAllText(Path.Combine(parent, name)));
        }
        finally { File.Delete(Path.Combine(parent, name)); }

        foreach (var bad in new[] { "../escape.txt", "sub/file.txt", "..", "a\\b", "" })
        {
            LogOutput.Log("x", bad);
            Assert.True(log.Contains($"LogOutput: refused file name '{bad}'", LogType.Error), bad);
        }
        Assert.False(File.Exists(Path.Combine(parent, "..", "escape.txt")));
    }

    [Fact]
    public void Gui_logger_shows_only_the_last_text_and_clear_removes_it()
    {
        GUILogger.Log("one");
        GUILogger.Log("two");
        var logger = GUILogger.INSTANCE!;
        Assert.Equal("two\n", logger.text);
        Assert.Equal("GUILogger", logger.name);
        Assert.Equal((new Engine.Rendering.Rect(10, 10, 85, 48), new Engine.Rendering.Rect(10, 68, 1260, 720)), logger.layout());
        logger.Clear();
        _engine.Step();
        Assert.Null(GUILogger.INSTANCE);
    }
}
