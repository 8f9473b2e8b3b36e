using Rampart.Testing;

namespace Rampart.Bench;

/// <summary>What the benches that start processes of their own share: the stand-alone dev server, the machine's load.</summary>
internal static class BenchPrograms
{
    /// <summary>
    /// Starts the stand-alone dev server on <paramref name="dataFolder"/> and returns it once it is up, with what it
    /// printed about itself ("account server" → its URL, "game server", "status", ...).
    /// </summary>
    public static (DotnetProcess server, IReadOnlyDictionary<string, string> printed) StartDevServer(string dataFolder)
    {
        var server = DotnetProcess.Start(BuiltAssemblies.PathOf("rampart-devserver"), ["--data-dir", dataFolder]);
        server.WaitForLine(line => line.StartsWith("status: ", StringComparison.Ordinal));
        var printed = server.stdout.Select(l => l.Split(": ", 2)).Where(p => p.Length == 2)
            .GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.First()[1]);
        return (server, printed);
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, as <c>uptime</c> prints them.</summary>
    public static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
