using Rampart.Engine.Logging;
using Rampart.Testing;

namespace Rampart.Engine.Tests;

public sealed class TextLogSinkTests : IDisposable
{
    private readonly string _folder = TempFolder.Create("logsink");

    public void Dispose() => TempFolder.Delete(_folder);

    [Theory]
    [InlineData(TextLogSink.RotateBytes, false)]
    [InlineData(TextLogSink.RotateBytes + 1, true)]
    public void A_log_grown_past_the_limit_is_set_aside_when_opened_and_a_smaller_one_is_appended_to(long size, bool setAside)
    {
        var path = Path.Combine(_folder, "rampart.log");
        File.WriteAllText(path + ".1", "the run before last");
        var earlier = new byte[size];
        earlier[^1] = (byte)'\n';
        File.WriteAllBytes(path, earlier);

        using (var sink = TextLogSink.ToFile(path)) sink.Write("started", "", LogType.Log);

        var line = File.ReadAllLines(path)[^1];
        Assert.EndsWith("[info] started", line);
        Assert.Equal(setAside ? line.Length + 1 : size + line.Length + 1, new FileInfo(path).Length);
        Assert.Equal(setAside ? size : "the run before last".Length, new FileInfo(path + ".1").Length);
    }
}
