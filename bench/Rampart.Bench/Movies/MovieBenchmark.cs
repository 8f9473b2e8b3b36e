/*
 * Times JPEG decoding and the following pixel copy on the calling thread, using test frames
 * generated on the spot. Run has ffmpeg write numbered images to a temporary directory, loads
 * them, packs them with MovieFormat.Write and reopens the bytes as a MovieClip, so the timed loop
 * reads from the clip and not from disk. Decode serves only the warm-up; the timed loop repeats
 * its steps inline to take a timestamp between them.
 */
using System.Diagnostics;
using Rampart.Engine.Movies;

namespace Rampart.Bench.Movies;

/// <summary>
/// Decoding 1280x720 movie frames as the player does (one worker, JPEG to RGBA) and the copy into the texture, and
/// what that leaves at 30 frames a second. The frames are ffmpeg's moving test picture at the quality the bundle
/// tool converts with, so ffmpeg must be installed.
/// </summary>
public sealed class MovieBenchmark : IBenchmark
{
    public string Name => "movie";
    public string Description => "decode ms per 1280x720 movie frame and the headroom at 30 frames/s (needs ffmpeg)";

    public int Run(string[] args)
    {
        const int frames = 90;
        var work = Directory.CreateTempSubdirectory("rampart-movie-bench-");
        try
        {
            var make = Process.Start(new ProcessStartInfo("ffmpeg")
            {
                ArgumentList = { "-v", "error", "-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate=30:duration={frames / 30.0}", "-q:v", "3", Path.Combine(work.FullName, "%04d.jpg") },
            });
            if (make is null) return Fail();
            make.WaitForExit();
            if (make.ExitCode != 0) return Fail();
            // The zero-padded names make ordinal order the frame order, and ToArray finishes the
            // disk reads before any timing.
            var jpegs = Directory.GetFiles(work.FullName, "*.jpg").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
            using var payload = new MemoryStream();
            // Multiplying before dividing keeps rounding from adding up: frames 1, 2 and 3 start
            // at 33, 66 and 100 ms, and 90 frames last 3000 ms.
            MovieFormat.Write(payload, 1280, 720, (uint)(jpegs.Length * 1000 / 30), jpegs.Select((j, i) => new MovieFormat.Frame((uint)(i * 1000 / 30), j)).ToArray(), null);
            var clip = MovieClip.FromBytes(payload.ToArray(), "bench");

            // Decode as the worker does, on this one thread, after a warm-up pass.
            var pixels = new byte[1280 * 720 * 4];
            for (var i = 0; i < 10; i++) Decode(clip, i, pixels);
            var decode = new List<double>();
            var copy = new List<double>();
            for (var round = 0; round < 3; round++)
                for (var i = 0; i < clip.frameCount; i++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    // Reading the frame from the clip and allocating the decoded picture both
                    // count as decode time.
                    var rgba = StbImageSharp.ImageResult.FromMemory(clip.ReadFrame(i), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
                    var t1 = Stopwatch.GetTimestamp();
                    rgba.AsSpan().CopyTo(pixels);
                    var t2 = Stopwatch.GetTimestamp();
                    decode.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                    copy.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                }
            decode.Sort();
            copy.Sort();
            // Valid only on the sorted list: with 270 samples (3 rounds of 90) the median is index
            // 135 and p95 index 256.
            var median = decode[decode.Count / 2];
            var p95 = decode[decode.Count * 95 / 100];
            const double frameMs = 1000.0 / 30;
            Console.WriteLine($"| frames | JPEG bytes/frame | decode ms (median) | decode ms (p95) | copy to texture ms | frames/s one worker decodes | headroom at 30 frames/s |");
            Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
            // A median of 5 ms would print 200 frames/s and 6.7x headroom, with 28.3 ms to spare.
            Console.WriteLine($"| {decode.Count} | {jpegs.Average(j => j.Length):F0} | {median:F2} | {p95:F2} | {copy[copy.Count / 2]:F2} | {1000 / median:F0} | {frameMs / median:F1}x ({frameMs - median:F1} ms spare a frame) |");
            Console.WriteLine($"memory bound of playback: {MoviePlayback.DefaultAhead} decoded pictures x {1280 * 720 * 4 / 1e6:F1} MB = {MoviePlayback.DefaultAhead * 1280 * 720 * 4 / 1e6:F1} MB, plus one frame's JPEG");
            return 0;
        }
        finally
        {
            // Runs on the early Fail returns and on exceptions too, so the images do not pile up.
            work.Delete(recursive: true);
        }
    }

    private static void Decode(MovieClip clip, int index, byte[] into) =>
        StbImageSharp.ImageResult.FromMemory(clip.ReadFrame(index), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data.AsSpan().CopyTo(into);

    /// <summary>
    /// Writes to stderr, leaving stdout for the table, and supplies the non-zero exit code.
    /// </summary>
    private static int Fail()
    {
        Console.Error.WriteLine("movie: ffmpeg could not make the test frames; install ffmpeg to run this benchmark");
        return 1;
    }
}
