/*
 * Starts the app as a child process again and again and turns what it prints and records into a
 * table of start times and battle figures. Run takes one first start and the warm starts through
 * StartToTitle, then up to two battles through PlayBattle, and hands everything to Print. The
 * app's output lines give the frame numbers where a battle begins and ends, and these select the
 * rows of the statistics file. The starts and the embedded battle share one data folder, so their
 * order matters: the first start must find it empty.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Rampart.Testing;

namespace Rampart.Bench.Game;

/// <summary>
/// The numbers of a real session: the app as a process of its own in a real window, started to its title screen
/// (a first run fills the data folder, then warm runs on it), and a whole battle played by the game's bot with the
/// per-frame statistics on, once with the embedded dev server and once against a stand-alone one. The game marks
/// the moments on its output ("game: the title at frame N, ...", "game: the battle from frame N", "game: the battle
/// over at frame N: ..."); the frames in between are read from the statistics file, whose frame numbers are the game's.
/// With <c>--headless</c> the same runs go without a window.
/// </summary>
public sealed partial class GameBenchmark : IBenchmark
{
    public string Name => "game";

    public string Description =>
        "a real session in a window (under xvfb-run): warm start to the title, battle frame cost, memory and collections, embedded and stand-alone dev server; [--warm N] [--skip-battle] [--headless]";

    /// <summary>
    /// About 16.67 ms, the length of one frame at 60 frames/s; a battle frame whose step takes
    /// longer is counted as over budget.
    /// </summary>
    private const double FrameBudgetMs = 1000.0 / 60;

    private static readonly TimeSpan TitleTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan BattleTimeout = TimeSpan.FromMinutes(6);

    /// <summary>
    /// One row of the statistics file, with the fields in the order of its columns. The gen0 to
    /// gen2 values are running totals, so a count for a stretch of play is the difference between
    /// two rows.
    /// </summary>
    private sealed record Frame(int frame, double endMs, double stepMs, double presentMs, int gen0, int gen1, int gen2, double residentMb);

    /// <summary>
    /// The figures of one battle. "Step" values include the present and "Script" values are the
    /// step less the present. The frame that built the battle is in buildFrameMs only and in none
    /// of the per-frame figures. A devServerMb of 0 means that no separate server was measured.
    /// </summary>
    private sealed record Battle(string server, int frames, double seconds, double busiestStepMs, int busiestFrame, double p99StepMs, double meanStepMs,
        double busiestScriptMs, double p99ScriptMs, double meanScriptMs, double presentShare, int overBudget, double buildFrameMs,
        double residentPeakMb, double residentMeanMb, double gen0PerMinute, double gen1PerMinute, double gen2PerMinute, string result, double devServerMb, string fullCollections);

    /// <summary>
    /// Returns 2 when a window is wanted but no display is set, 1 when a battle left no result line
    /// of the bot, and 0 otherwise, also when battles are skipped. Missed goals do not change the
    /// code, and a battle that breaks off throws.
    /// </summary>
    public int Run(string[] args)
    {
        // Serves both as arguments for the app and as the flag: an empty array means a real
        // window.
        string[] mode = args.Contains("--headless") ? ["--headless"] : [];
        if (mode.Length == 0 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("game: this bench runs the app in a real window and there is no display; run it under a virtual one (or add --headless):");
            Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Rampart.Bench -- game");
            return 2;
        }
        var warmRuns = Option(args, "--warm") ?? 7;
        var battles = !args.Contains("--skip-battle");
        // Read before any child process starts, so it shows the load from elsewhere and not the
        // bench's own.
        var loadBefore = BenchPrograms.Load();

        var root = TempFolder.Create("rampart-game");
        try
        {
            // Empty for the first start and kept for the warm ones and the embedded battle, which
            // find in it what the first start left there.
            var data = Path.Combine(root, "app");
            Console.Error.WriteLine("game: first run (cold update from the embedded dev server, the intro once)");
            var (cold, coldFrame) = StartToTitle(data, mode);
            var warm = new List<(double seconds, int frame)>();
            for (var i = 0; i < warmRuns; i++)
            {
                warm.Add(StartToTitle(data, mode));
                Console.Error.WriteLine($"game: warm run {i + 1}: title after {warm[^1].seconds:0.000} s (frame {warm[^1].frame})");
            }

            var results = new List<Battle>();
            if (battles)
            {
                Console.Error.WriteLine("game: battle with the embedded dev server");
                results.Add(PlayBattle("embedded", data, mode, root, null));
                Console.Error.WriteLine("game: battle against a stand-alone dev server");
                var (server, printed) = BenchPrograms.StartDevServer(Path.Combine(root, "devserver"));
                using (server)
                {
                    // This battle gets a data folder of its own, so it starts without the files
                    // the earlier runs stored. The server's address goes to the app as an extra
                    // option, and the server's process id lets PlayBattle read its memory.
                    results.Add(PlayBattle("stand-alone", Path.Combine(root, "app-standalone"), [.. mode, "--server", printed["account server"]], root, server.id));
                    // Only after PlayBattle has returned, because it looks the server up by
                    // process id and needs it still running.
                    server.Signal(DotnetProcess.SIGTERM);
                    server.WaitForExitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
                }
            }

            Print(cold, coldFrame, warm, results, mode.Length > 0 ? "headless" : "in a 1280×720 window", loadBefore, BenchPrograms.Load());
            return results.All(r => r.result.StartsWith("bot: ", StringComparison.Ordinal)) ? 0 : 1;
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    /// <summary>Starts the app on <paramref name="data"/> and ends it once the title has shown: seconds from the start and the title's frame.</summary>
    private static (double seconds, int frame) StartToTitle(string data, string[] mode)
    {
        // Started before the process, so the time includes the launch of the process and its
        // runtime.
        var clock = Stopwatch.StartNew();
        using var app = DotnetProcess.Start(BuiltAssemblies.PathOf("Rampart"), ["--data-dir", data, "--accept-terms", .. mode]);
        var line = app.WaitForLine(l => l.StartsWith("game: the title at frame", StringComparison.Ordinal), TitleTimeout);
        // Taken as soon as the title line arrives, so that ending the app, which happens on
        // return, is not counted.
        var seconds = clock.Elapsed.TotalSeconds;
        return (seconds, FrameOf(line));
    }

    /// <summary>
    /// Plays one battle to the app's own exit and works out its figures from the output and the
    /// statistics file. It throws with the last output lines if the app failed or either battle
    /// marker is missing, so a partial battle is never reported.
    /// </summary>
    private static Battle PlayBattle(string server, string data, string[] extra, string root, int? devServerId)
    {
        var stats = Path.Combine(root, $"battle-{server}.csv");
        using var app = DotnetProcess.Start(BuiltAssemblies.PathOf("Rampart"), ["--data-dir", data, "--accept-terms", "--bot", "--stats", stats, .. extra]);
        var code = app.WaitForExitAsync(BattleTimeout).GetAwaiter().GetResult();
        var lines = app.stdout;
        var started = lines.FirstOrDefault(l => l.StartsWith("game: the battle from frame", StringComparison.Ordinal));
        var over = lines.FirstOrDefault(l => l.StartsWith("game: the battle over at frame", StringComparison.Ordinal));
        // The bot's last line other than "bot: playing". The fallback text does not begin with
        // "bot: ", which is how Run tells that a result is missing.
        var result = lines.LastOrDefault(l => l.StartsWith("bot: ", StringComparison.Ordinal) && l != "bot: playing") ?? $"no result line (exit code {code})";
        if (started is null || over is null || code != 0)
            throw new InvalidOperationException($"the {server} battle did not run to its end (exit code {code}); the app wrote:\n{string.Join('\n', lines.TakeLast(30).Concat(app.stderr.TakeLast(10)))}");
        double devServerMb = 0;
        if (devServerId is { } id)
        {
            using var process = Process.GetProcessById(id);
            // The peak over the server's whole life so far, its start-up included, and not the
            // battle alone.
            devServerMb = process.PeakWorkingSet64 / 1048576.0;
        }
        var first = FrameOf(started);
        var last = FrameOf(over);
        var all = ReadStats(stats);
        // The frame that built the battle's screen is counted apart: it is the screen's set-up, not a frame of play.
        var build = all.Single(f => f.frame == first);
        // Takes the frames after the building one up to and including the last: with markers at
        // 100 and 3700 that is frames 101 to 3700, 3,600 in all.
        var frames = all.Where(f => f.frame > first && f.frame <= last).ToList();
        // Measured from the end of the building frame to the end of the last one, so the time
        // covers exactly the frames counted.
        var seconds = (frames[^1].endMs - build.endMs) / 1000;
        // Sorted because Percentile expects it: the p99 of 250 frames is the 248th smallest, index
        // 247.
        var steps = frames.Select(f => f.stepMs).Order().ToList();
        // The present is subtracted frame by frame before sorting, so the busiest script frame may
        // be a different one from the busiest step.
        var scripts = frames.Select(f => f.stepMs - f.presentMs).Order().ToList();
        var busiest = frames.MaxBy(f => f.stepMs)!;
        var minutes = seconds / 60;
        // Where a full collection came, to find what caused it.
        var fullCollections = string.Join(", ", frames.Prepend(build).Zip(frames).Where(p => p.Second.gen2 > p.First.gen2)
            .Select(p => $"frame {p.Second.frame}, {(p.Second.endMs - build.endMs) / 1000:0.0} s in"));
        // Collection rates subtract the totals at the building frame, which leaves out what
        // happened before play: a rise of 3 over 90 s is 2 per minute. The present's share divides
        // the sums, so long frames weigh more than they would in an average of per-frame shares.
        return new Battle(server, frames.Count, seconds, busiest.stepMs, busiest.frame, Percentile(steps, 0.99), steps.Average(),
            scripts[^1], Percentile(scripts, 0.99), scripts.Average(), frames.Sum(f => f.presentMs) / frames.Sum(f => f.stepMs),
            frames.Count(f => f.stepMs > FrameBudgetMs), build.stepMs,
            frames.Max(f => f.residentMb), frames.Average(f => f.residentMb),
            (frames[^1].gen0 - build.gen0) / minutes, (frames[^1].gen1 - build.gen1) / minutes, (frames[^1].gen2 - build.gen2) / minutes,
            result, devServerMb, fullCollections);
    }

    /// <summary>
    /// Writes the results as a table with goals beside them for the reader to compare; nothing here
    /// judges them.
    /// </summary>
    private static void Print(double cold, int coldFrame, List<(double seconds, int frame)> warm, List<Battle> battles, string how, string loadBefore, string loadAfter)
    {
        Console.WriteLine("| figure | value | goal |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine(Row("first start to the title (cold update, the intro)", $"{cold:0.000} s (frame {coldFrame})", "—"));
        if (warm.Count > 0)
        {
            // Sorted once for the median and for the range, whose ends are the first and last
            // elements. With 7 runs the median is the fourth.
            var seconds = warm.Select(w => w.seconds).Order().ToList();
            Console.WriteLine(Row($"warm start to the title, {warm.Count} runs", $"median {Percentile(seconds, 0.5):0.000} s, {seconds[0]:0.000}–{seconds[^1]:0.000} s (frames {warm.Min(w => w.frame)}–{warm.Max(w => w.frame)})", "≤ 1 s"));
        }
        foreach (var b in battles)
        {
            var tag = $"battle, {b.server} dev server";
            Console.WriteLine(Row($"{tag}: frames", $"{b.frames} in {b.seconds:0.0} s, {b.frames / b.seconds:0.0} frames/s", "60 frames/s"));
            Console.WriteLine(Row($"{tag}: frame step (present included)", $"busiest {b.busiestStepMs:0.00} ms (frame {b.busiestFrame}), p99 {b.p99StepMs:0.00} ms, mean {b.meanStepMs:0.00} ms; present {b.presentShare:P0} of it; {b.overBudget} frames over 16.7 ms", "≤ 4 ms"));
            Console.WriteLine(Row($"{tag}: frame step without the present", $"busiest {b.busiestScriptMs:0.00} ms, p99 {b.p99ScriptMs:0.00} ms, mean {b.meanScriptMs:0.00} ms", "—"));
            Console.WriteLine(Row($"{tag}: the frame that built the battle", $"{b.buildFrameMs:0.00} ms", "—"));
            // The memory goal is shown only for the stand-alone battle, where the app does not
            // carry the dev server in its own process.
            Console.WriteLine(Row($"{tag}: resident memory of the app", $"peak {b.residentPeakMb:0} MB, mean {b.residentMeanMb:0} MB" + (b.devServerMb > 0 ? $" (the stand-alone dev server: peak {b.devServerMb:0} MB)" : ""), b.server == "stand-alone" ? "≤ 150 MB" : "—"));
            Console.WriteLine(Row($"{tag}: collections per minute, gen0/gen1/gen2", $"{b.gen0PerMinute:0.0} / {b.gen1PerMinute:0.0} / {b.gen2PerMinute:0.0}" + (b.fullCollections.Length > 0 ? $" (gen2 at {b.fullCollections})" : ""), "no gen2"));
            Console.WriteLine(Row($"{tag}: the bot's result", b.result, "—"));
        }
        // Matches only when both battles are present in this order, so the row is left out when
        // battles are skipped. The difference also holds whatever else varied between the two
        // runs.
        if (battles is [{ server: "embedded" } embedded, { server: "stand-alone" } alone])
            Console.WriteLine(Row("what the embedded dev server adds to the app in battle", $"{embedded.residentPeakMb - alone.residentPeakMb:0} MB at peak, {embedded.residentMeanMb - alone.residentMeanMb:0} MB on average", "—"));
        Console.WriteLine($"(each run the app {how}; load average {loadBefore} before, {loadAfter} after; collections counted as the runtime does, a gen1 also counting as gen0 and a gen2 as both)");
    }

    private static string Row(string figure, string value, string goal) => $"| {figure} | {value} | {goal} |";

    /// <summary>
    /// Skips the header line and reads the columns by position, so a change in their order in the
    /// app's file must be made here too.
    /// </summary>
    private static List<Frame> ReadStats(string path) =>
        File.ReadLines(path).Skip(1).Select(line => line.Split(',')).Select(c => new Frame(
            int.Parse(c[0], CultureInfo.InvariantCulture), Number(c[1]), Number(c[2]), Number(c[3]),
            int.Parse(c[4], CultureInfo.InvariantCulture), int.Parse(c[5], CultureInfo.InvariantCulture), int.Parse(c[6], CultureInfo.InvariantCulture), Number(c[7]))).ToList();

    /// <summary>
    /// Parsed with the invariant culture, so a decimal point is read the same under any system
    /// locale.
    /// </summary>
    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>The value at <paramref name="share"/> of the sorted <paramref name="sorted"/> (nearest rank).</summary>
    private static double Percentile(List<double> sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// Reads the first number that follows "frame " in a marker line: "game: the battle over at
    /// frame 3700: ..." gives 3700. A line without one throws, as no figures can be placed without
    /// it.
    /// </summary>
    private static int FrameOf(string line) =>
        FrameNumber().Match(line) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new FormatException($"no frame number in the game's line '{line}'");

    [GeneratedRegex(@"frame (\d+)")]
    private static partial Regex FrameNumber();

    /// <summary>
    /// The whole number after the named option, or null when the option is absent or is the last
    /// argument; Run then falls back to its default. Text that is no number throws. "--warm 0" is
    /// accepted and leaves the warm row out of the table.
    /// </summary>
    private static int? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : null;
    }
}
