using System.Globalization;
using System.Text.RegularExpressions;
using Rampart.Testing;

namespace Rampart.Bench.Game;

/// <summary>
/// A real session of the game, played by its bot: the warm start to the first title frame (from the process's
/// start), the battle's busiest frame, its resident memory and its collections, read from the app's per-frame
/// statistics (<c>--stats</c>). One stand-alone dev server; a first run fills the bundle cache and sees the intro
/// and the tutorial, the measured runs start warm; a last run with the embedded dev server says what it adds.
/// In a window when a display is reachable (run it under <c>xvfb-run -a</c>), headless with <c>--headless</c>.
/// </summary>
public sealed partial class GameBenchmark : IBenchmark
{
    public string Name => "game";

    public string Description =>
        "a real session played by the bot: warm start to the title, busiest battle frame, memory, collections; [--headless] [--runs N]";

    private sealed record Frame(int frame, double endMs, double stepMs, double presentMs, int gen0, int gen1, int gen2, double rssMb);

    private sealed record Session(double titleMs, int battleFrames, double battleSeconds, double busiestStepMs, double meanStepMs,
        double busiestFrameMs, int over16Ms, double rssMb, double gen0PerMinute, double gen1PerMinute, int gen2, string result);

    [GeneratedRegex(@"game: the title at frame (\d+),")]
    private static partial Regex TitleLine();

    [GeneratedRegex(@"game: the battle from frame (\d+)")]
    private static partial Regex BattleLine();

    [GeneratedRegex(@"game: the battle over at frame (\d+)")]
    private static partial Regex OverLine();

    public int Run(string[] args)
    {
        var headless = args.Contains("--headless");
        var at = Array.IndexOf(args, "--runs");
        var runs = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 2;
        var root = TempFolder.Create("rampart-game-bench");
        try
        {
            using var server = DotnetProcess.Start(BuiltAssemblies.PathOf("rampart-devserver"), ["--data-dir", Path.Combine(root, "devserver")]);
            server.WaitForLine(line => line.StartsWith("status: ", StringComparison.Ordinal));
            var account = server.stdout.First(l => l.StartsWith("account server: ", StringComparison.Ordinal))["account server: ".Length..];
            var data = Path.Combine(root, "app");
            string[] common = [.. headless ? ["--headless"] : Array.Empty<string>(), "--bot", "--accept-terms", "--data-dir", data];

            Console.Error.WriteLine("first run: filling the bundle cache, the intro and the tutorial");
            Play([.. common, "--server", account], root, "cold");
            var sessions = Enumerable.Range(1, runs).Select(i => Play([.. common, "--server", account], root, $"warm{i}")).ToList();
            var embedded = Play([.. common], root, "embedded");

            Console.WriteLine($"{"run",-9} {"title",8} {"battle",14} {"busiest step",13} {"mean step",10} {"busiest frame",14} {"> 16.7 ms",10} {"resident",9} {"gen0/min",9} {"gen1/min",9} {"gen2",5}  result");
            foreach (var (name, s) in sessions.Select((s, i) => ($"warm {i + 1}", s)).Append(("embedded", embedded)))
            {
                Console.WriteLine($"{name,-9} {s.titleMs,6:0} ms {s.battleFrames,6} / {s.battleSeconds,4:0} s {s.busiestStepMs,10:0.00} ms {s.meanStepMs,7:0.00} ms {s.busiestFrameMs,11:0.00} ms {s.over16Ms,10} {s.rssMb,6:0} MB {s.gen0PerMinute,9:0.0} {s.gen1PerMinute,9:0.0} {s.gen2,5}  {s.result}");
            }
            Console.WriteLine($"(title: process start to the first title frame; battle frames from its first frame to dawn; step: the engine's CPU for a frame; frame: step and present; resident: the most in battle; {(headless ? "headless" : "in a window")}; \"embedded\" starts the app's own dev server instead of the stand-alone one)");
            server.Signal(DotnetProcess.SIGTERM);
            server.WaitForExitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            return sessions.All(s => s.result.StartsWith("bot: won", StringComparison.Ordinal)) ? 0 : 1;
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    private static Session Play(string[] args, string root, string name)
    {
        var stats = Path.Combine(root, name + ".csv");
        using var app = DotnetProcess.Start(BuiltAssemblies.PathOf("Rampart"), [.. args, "--stats", stats]);
        var code = app.WaitForExitAsync(TimeSpan.FromMinutes(4)).GetAwaiter().GetResult();
        var output = app.stdout;
        var result = output.LastOrDefault(l => l.StartsWith("bot: ", StringComparison.Ordinal) && !l.EndsWith("playing", StringComparison.Ordinal))
            ?? $"no result (exit {code}): {app.stderr.LastOrDefault()}";
        var frames = File.ReadLines(stats).Skip(1).Select(Parse).ToList();
        int FrameOf(Regex line) =>
            output.Select(l => line.Match(l)).FirstOrDefault(m => m.Success) is { } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var (title, from, to) = (FrameOf(TitleLine()), FrameOf(BattleLine()), FrameOf(OverLine()));
        var battle = frames.Where(f => f.frame > from && f.frame <= to).ToList();
        if (title == 0 || battle.Count < 2) return new Session(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, result);
        var minutes = (battle[^1].endMs - battle[0].endMs) / 60_000;
        return new Session(
            frames.First(f => f.frame == title).endMs,
            battle.Count,
            minutes * 60,
            battle.Max(f => f.stepMs),
            battle.Average(f => f.stepMs),
            battle.Max(f => f.stepMs + f.presentMs),
            battle.Count(f => f.stepMs + f.presentMs > 1000 / 60.0),
            battle.Max(f => f.rssMb),
            (battle[^1].gen0 - battle[0].gen0) / minutes,
            (battle[^1].gen1 - battle[0].gen1) / minutes,
            battle[^1].gen2 - battle[0].gen2,
            result);
    }

    private static Frame Parse(string line)
    {
        var c = line.Split(',');
        double D(int i) => double.Parse(c[i], CultureInfo.InvariantCulture);
        int I(int i) => int.Parse(c[i], CultureInfo.InvariantCulture);
        return new Frame(I(0), D(1), D(2), D(3), I(4), I(5), I(6), D(7));
    }

}
