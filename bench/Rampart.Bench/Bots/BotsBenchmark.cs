using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rampart.Testing;

namespace Rampart.Bench.Bots;

/// <summary>
/// The load run: one stand-alone dev server, then N bot processes against it at once, each a session in the
/// game server's lobby chatting at the game's pace; reports what the game server held and handled, read from its
/// status endpoint while every bot is on.
/// </summary>
public sealed class BotsBenchmark : IBenchmark
{
    public string Name => "bots";

    public string Description =>
        "load run: one stand-alone dev server and N bot processes (default 50 and 200); sessions held, messages/s; [N...] [--client stand-in|app] [--window S] [--chat-every S]";

    /// <summary>Who the bot processes are: the app's own bot, or the lobby chatter standing in for it.</summary>
    private enum BotClient { StandIn, App }

    private sealed record Servers(string account, string game, string status);

    private sealed record Row(int bots, string client, double allHeldSeconds, double measuredSeconds, int heldAtLeast, int heldAtEnd, int peak,
        double receivedPerSecond, double sentPerSecond, double serverCpuPercent, int botsOk, long botMemoryBytes, string firstFailure,
        double runSeconds, double runReceivedPerSecond, double runSentPerSecond);

    private readonly record struct Status(int sessions, int peakSessions, long received, long sent);

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public int Run(string[] args)
    {
        // Bot counts are the arguments that are no option and no option's value.
        var counts = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal)))
            .Select(a => int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"a bot count is a whole number above 0, got '{a}'"))
            .ToList();
        if (counts.Count == 0) counts = [50, 200];
        var chatEvery = Option(args, "--chat-every") ?? 1;
        var client = OptionText(args, "--client") switch
        {
            null or "stand-in" => BotClient.StandIn,
            "app" => BotClient.App,
            var other => throw new ArgumentException($"--client is stand-in or app, got '{other}'"),
        };
        // The app's bot chats once and then plays its battle: its window is its whole time in the lobby, until a battle ends.
        var window = Option(args, "--window") ?? (client == BotClient.App ? double.PositiveInfinity : 10);

        var root = TempFolder.Create("rampart-bots");
        try
        {
            var (started, printed) = BenchPrograms.StartDevServer(Path.Combine(root, "devserver"));
            using var server = started;
            var servers = new Servers(printed["account server"], printed["game server"], printed["status"]);
            Console.Error.WriteLine($"dev server: account {servers.account}, game {servers.game}");

            var rows = counts.Select(n => Load(n, client, servers, server.id, Path.Combine(root, $"run{n}"), window, chatEvery)).ToList();

            Console.WriteLine($"{"bots",5} {"client",-9} {"all on after",12} {"window",8} {"held (min/end)",15} {"peak",5} {"msgs in/s",10} {"msgs out/s",11} {"server CPU",11} {"bots ok",8} {"bot memory",11} {"whole run",10} {"in/s",6} {"out/s",6}");
            foreach (var r in rows)
            {
                Console.WriteLine($"{r.bots,5} {r.client,-9} {r.allHeldSeconds,10:0.0} s {r.measuredSeconds,6:0.0} s {$"{r.heldAtLeast}/{r.heldAtEnd}",15} {r.peak,5} {r.receivedPerSecond,10:N0} {r.sentPerSecond,11:N0} {r.serverCpuPercent,9:0} % {r.botsOk,8} {r.botMemoryBytes / (1024.0 * 1024 * 1024),7:0.00} GiB {r.runSeconds,8:0.0} s {r.runReceivedPerSecond,6:N0} {r.runSentPerSecond,6:N0}");
                if (r.firstFailure.Length > 0) Console.WriteLine($"      first failed bot: {r.firstFailure}");
            }
            var each = client == BotClient.StandIn ? $"each stand-in bot: one session in the lobby room, a chat line every {chatEvery:0.##} s" : "each bot: the app's --bot run";
            var over = double.IsPositiveInfinity(window) ? "from when every bot is on until the first bot's battle ends" : $"{window:0.#} s from when every bot is on unless a bot ends first";
            Console.WriteLine($"({each}; rates over the window, {over}; the whole run's from the first bot's start to the last one's end; server CPU in % of one core)");

            server.Signal(DotnetProcess.SIGTERM);
            server.WaitForExitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            return rows.All(r => r.botsOk == r.bots && r.heldAtLeast == r.bots) ? 0 : 1;
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    /// <summary>
    /// The command line of bot process <paramref name="index"/>. The app's bot plays a battle, chats and submits its
    /// score, then ends by itself; the stand-in chats in the lobby until it is told to stop.
    /// </summary>
    private static (string assembly, string[] args) BotCommand(BotClient client, Servers servers, int index, string dataRoot, double chatEvery) => client switch
    {
        BotClient.App => (BuiltAssemblies.PathOf("Rampart"),
            ["--headless", "--bot", "--server", servers.account, "--data-dir", Path.Combine(dataRoot, $"bot{index:000}"), "--accept-terms"]),
        _ => (BuiltAssemblies.PathOf("rampart-lobby-bot"),
            ["--game", servers.game, "--name", $"bot{index:000}", "--chat-every", chatEvery.ToString(CultureInfo.InvariantCulture)]),
    };

    private static Row Load(int count, BotClient client, Servers servers, int serverId, string dataRoot, double window, double chatEvery)
    {
        var before = Read(servers);
        var clock = Stopwatch.StartNew();
        var bots = new List<DotnetProcess>(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var (assembly, args) = BotCommand(client, servers, i, dataRoot, chatEvery);
                bots.Add(DotnetProcess.Start(assembly, args));
            }

            // Every bot on: as many sessions held as bots started (the dev server holds none of its own).
            var allOn = TimeSpan.FromSeconds(60 + count / 2.0);
            var now = before;
            while ((now = Read(servers)).sessions < before.sessions + count && clock.Elapsed < allOn && !bots.Any(Ending)) Thread.Sleep(100);
            var allHeld = clock.Elapsed.TotalSeconds;
            Console.Error.WriteLine($"{count} bots: {now.sessions - before.sessions} sessions after {allHeld:0.0} s; measuring");

            var server = Process.GetProcessById(serverId);
            var cpu0 = server.TotalProcessorTime;
            var start = Read(servers);
            var measured = Stopwatch.StartNew();
            var least = start.sessions;
            var end = start;
            var seconds = 0.001;
            // A reading counts only if no bot was leaving when it was taken: a bot says so before it closes its session.
            while (measured.Elapsed.TotalSeconds < window)
            {
                Thread.Sleep(200);
                var reading = Read(servers);
                var at = measured.Elapsed.TotalSeconds;
                if (bots.Any(Ending)) break;
                (end, seconds) = (reading, at);
                least = Math.Min(least, reading.sessions);
            }
            server.Refresh();
            var cpu = (server.TotalProcessorTime - cpu0).TotalSeconds / measured.Elapsed.TotalSeconds * 100;
            var memory = bots.Where(b => !b.hasExited).Sum(b => Memory(b.id));

            // The stand-in stops when told; the app's bot ends with its battle.
            if (client == BotClient.StandIn) foreach (var bot in bots.Where(b => !b.hasExited)) bot.Signal(DotnetProcess.SIGTERM);
            var ends = bots.Select(b => b.WaitForExitAsync(TimeSpan.FromMinutes(client == BotClient.StandIn ? 1 : 10))).ToArray();
            var codes = ends.Select(e => e.GetAwaiter().GetResult()).ToArray();
            // What it said about its end: its first error line, else its last line.
            var failed = bots.Where((_, i) => codes[i] != 0).Select(b => b.stderr.FirstOrDefault() ?? b.stdout.LastOrDefault() ?? "(nothing)").FirstOrDefault() ?? "";
            var run = clock.Elapsed.TotalSeconds;
            var after = Read(servers);

            // The next run starts from an empty lobby.
            var drained = Stopwatch.StartNew();
            while (Read(servers).sessions > before.sessions && drained.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);

            return new Row(count, client == BotClient.App ? "app" : "stand-in", allHeld, seconds, least - before.sessions, end.sessions - before.sessions, end.peakSessions,
                (end.received - start.received) / seconds, (end.sent - start.sent) / seconds, cpu, codes.Count(c => c == 0), memory, failed,
                run, (after.received - before.received) / run, (after.sent - before.sent) / run);
        }
        finally
        {
            foreach (var bot in bots) bot.Dispose();
        }
    }

    /// <summary>
    /// Whether a bot is leaving the lobby: its process ended, or, for the app's bot, its battle is over (it then
    /// submits its score and quits, closing its session before its process is gone).
    /// </summary>
    private static bool Ending(DotnetProcess bot) =>
        bot.hasExited || bot.stdout.Any(line => line.StartsWith("game: the battle over at frame", StringComparison.Ordinal));

    private static long Memory(int processId)
    {
        try { return Process.GetProcessById(processId).WorkingSet64; }
        catch (ArgumentException) { return 0; }
    }

    private static Status Read(Servers servers)
    {
        using var json = JsonDocument.Parse(Http.GetStringAsync(servers.status).GetAwaiter().GetResult());
        var game = json.RootElement.GetProperty("game");
        return new Status(game.GetProperty("sessions").GetInt32(), game.GetProperty("peakSessions").GetInt32(),
            game.GetProperty("messagesReceived").GetInt64(), game.GetProperty("messagesSent").GetInt64());
    }

    private static double? Option(string[] args, string name) =>
        OptionText(args, name) is { } text ? double.Parse(text, CultureInfo.InvariantCulture) : null;

    private static string? OptionText(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
