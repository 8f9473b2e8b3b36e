/*
 * Exercises the text log sink on a StringWriter for its folding of repeated lines, and on real
 * files for its size limit. Files live in a temporary folder made per test and deleted in Dispose.
 * Each test closes the sink before it reads the result, since closing writes out a pending repeat
 * count and lets go of the file.
 */
using Rampart.Engine.Logging;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Logging;

public sealed class TextLogSinkTests : IDisposable
{
    private readonly string _folder = TempFolder.Create("logsink");

    public void Dispose() => TempFolder.Delete(_folder);

    [Fact]
    public void A_folding_sink_writes_a_repeated_line_once_and_then_how_often_it_came_again()
    {
        var text = new StringWriter();
        using (var sink = new TextLogSink(text) { foldRepeats = true })
        {
            for (var i = 0; i < 11; i++) sink.Write("no task productor found!", "", LogType.Warning);
            // Same text at another level: this ends the run of 11, so the count of 10 comes out
            // first and the line is then written anew.
            sink.Write("no task productor found!", "", LogType.Log);
            sink.Write("shutting down", "", LogType.Error);
            sink.Write("shutting down", "", LogType.Error);
        }
        var lines = text.ToString().TrimEnd('\n').Split('\n').Select(l => l[13..]).ToArray();
        Assert.Equal(["[warning] no task productor found!", "[info] (the line above came 10 more times)", "[info] no task productor found!",
            "[error] shutting down", "[info] (the line above came 1 more time)"], lines);
    }

    [Theory]
    [InlineData(TextLogSink.RotateBytes, false)]
    [InlineData(TextLogSink.RotateBytes + 1, true)]
    public void A_log_grown_past_the_limit_is_set_aside_when_opened_and_a_smaller_one_is_appended_to(long size, bool setAside)
    {
        var path = Path.Combine(_folder, "rampart.log");
        File.WriteAllText(path + ".1", "the run before last");
        var earlier = new byte[size];
        // Ends the old content with a line break, so the last line read back is only the new entry
        // and not the filler bytes joined to it.
        earlier[^1] = (byte)'\n';
        File.WriteAllBytes(path, earlier);

        using (var sink = TextLogSink.ToFile(path)) sink.Write("started", "", LogType.Log);

        var line = File.ReadAllLines(path)[^1];
        Assert.EndsWith("[info] started", line);
        Assert.Equal(setAside ? line.Length + 1 : size + line.Length + 1, new FileInfo(path).Length);
        // Set aside, the old log replaces what .1 held; otherwise .1 keeps its text.
        Assert.Equal(setAside ? size : "the run before last".Length, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void A_run_that_logs_on_and_on_sets_its_log_aside_at_the_limit_instead_of_growing_it()
    {
        var path = Path.Combine(_folder, "rampart.log");
        // Large entries: just past one limit's worth of writing, in few writes.
        var message = new string('x', 64 * 1024);
        using (var sink = TextLogSink.ToFile(path))
        {
            // The division rounds down, so two extra entries, each longer than the message, carry
            // the total past the limit by more than one message.
            for (var i = 0; i < TextLogSink.RotateBytes / message.Length + 2; i++) sink.Write($"{i} {message}", "", LogType.Log);
            sink.Write("last", "", LogType.Log);
        }
        var limit = TextLogSink.RotateBytes + 2 * message.Length;
        Assert.InRange(new FileInfo(path).Length, 1, limit);
        Assert.InRange(new FileInfo(path + ".1").Length, TextLogSink.RotateBytes, limit);
        Assert.EndsWith("[info] last", File.ReadAllLines(path)[^1]);
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }
}
