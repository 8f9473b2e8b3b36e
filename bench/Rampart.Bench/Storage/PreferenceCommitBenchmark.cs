/*
 * Times PreferenceStore.Save after 1, 10 and 100 integer writes, on a store in a temporary folder
 * that is deleted even when a run throws.
 */
using System.Diagnostics;
using Rampart.Engine.Storage;
using Rampart.Testing;

namespace Rampart.Bench.Storage;

/// <summary>What the end-of-frame commit of the preferences costs a frame that wrote something (synced to disk each time).</summary>
public sealed class PreferenceCommitBenchmark : IBenchmark
{
    public string Name => "prefs-commit";
    public string Description => "preference commit at a frame end: 1, 10, 100 keys written in the frame";

    public int Run(string[] args)
    {
        var folder = TempFolder.Create("rampart-bench-prefs");
        try
        {
            // Declared inside the try, so the store is disposed before the finally block deletes
            // its folder.
            using var store = PreferenceStore.Open(Path.Combine(folder, PreferenceStore.FileName));
            Console.WriteLine($"{"keys/frame",10} {"frames",7} {"p50 ms",8} {"p99 ms",8} {"mean ms",8}");
            foreach (var keys in new[] { 1, 10, 100 })
            {
                const int frames = 300;
                var times = new double[frames];
                for (var f = 0; f < frames + 20; f++)
                {
                    // The frame number gives each key a new value every frame; these writes stay
                    // outside the timed span.
                    for (var k = 0; k < keys; k++) store.SetInt($"key{k}", f);
                    var start = Stopwatch.GetTimestamp();
                    store.Save();
                    if (f >= 20) times[f - 20] = Stopwatch.GetElapsedTime(start).TotalMilliseconds; // first frames warm up
                }
                Array.Sort(times);
                // Percentiles are read by position in the sorted times: of 300, index 150 and
                // index 297.
                Console.WriteLine($"{keys,10} {frames,7} {times[frames / 2],8:F3} {times[frames * 99 / 100],8:F3} {times.Average(),8:F3}");
            }
            return 0;
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }
}
