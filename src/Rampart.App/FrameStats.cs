using System.Diagnostics;
using System.Globalization;
using Rampart.Engine;

namespace Rampart.App;

/// <summary>
/// What every frame of a run cost, kept in memory while the app runs (so that keeping it allocates nothing per frame)
/// and written as CSV when it ends: the frame, when it ended since the process started, its step and present
/// times, the garbage collections so far and the resident memory.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>The resident memory is read every so many frames: reading it costs more than a frame's other figures.</summary>
    private const int MemoryEvery = 10;

    // Thirty minutes at 60 frames a second; a longer run keeps its first frames.
    private const int Capacity = 108_000;

    // Rows are kept in chunks small enough to stay off the large object heap: one array for the whole capacity
    // (5 MB) was itself the run's first full collection, and would make the figures it records worse.
    private const int ChunkRows = 1024;

    private readonly List<FrameRow[]> chunks = [];
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private int count;
    private long lastMemory;

    public void Record(EngineHost engine)
    {
        if (count == Capacity) return;
        if (count % MemoryEvery == 0) lastMemory = Environment.WorkingSet;
        if (count % ChunkRows == 0) chunks.Add(new FrameRow[ChunkRows]);
        chunks[^1][count++ % ChunkRows] = new FrameRow(
            (DateTime.UtcNow - processStart).TotalMilliseconds,
            engine.lastStepSeconds * 1000,
            engine.lastPresentSeconds * 1000,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            lastMemory);
    }

    /// <summary>Writes the CSV and returns the run's summary line.</summary>
    public string Write(string path)
    {
        using (var writer = new StreamWriter(path))
        {
            writer.WriteLine("frame,end_ms,step_ms,present_ms,gen0,gen1,gen2,rss_mb");
            for (var i = 0; i < count; i++)
            {
                var r = Row(i);
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i + 1},{r.endMs:F1},{r.stepMs:F3},{r.presentMs:F3},{r.gen0},{r.gen1},{r.gen2},{r.residentBytes / 1048576.0:F1}"));
            }
        }
        return Summary(path);
    }

    private string Summary(string path)
    {
        if (count == 0) return $"stats: no frame ran, {path} has only its header";
        var busiest = 0;
        var total = 0.0;
        var late = 0;
        long peak = 0;
        for (var i = 0; i < count; i++)
        {
            var row = Row(i);
            if (row.stepMs > Row(busiest).stepMs) busiest = i;
            total += row.stepMs;
            if (row.stepMs > 1000.0 / 60) late++;
            peak = Math.Max(peak, row.residentBytes);
        }
        var last = Row(count - 1);
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {count} frames, step mean {total / count:F2} ms, busiest {Row(busiest).stepMs:F2} ms (frame {busiest + 1}), " +
            $"{late} over 16.7 ms, collections gen0/1/2 {last.gen0}/{last.gen1}/{last.gen2}, peak resident {peak / 1048576.0:F0} MB; per frame in {path}");
    }

    private ref readonly FrameRow Row(int index) => ref chunks[index / ChunkRows][index % ChunkRows];

    private readonly record struct FrameRow(double endMs, double stepMs, double presentMs, int gen0, int gen1, int gen2, long residentBytes);
}
