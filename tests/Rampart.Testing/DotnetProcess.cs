using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rampart.Testing;

/// <summary>
/// A .NET program in a process of its own, for what only a real process shows: its exit code, its output line by
/// line, how it ends after Ctrl+C or a plain kill. Every wait has a deadline; a process still running at the end
/// is killed.
/// </summary>
public sealed class DotnetProcess : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly object _gate = new();
    private readonly List<string> _stdout = [];
    private readonly List<string> _stderr = [];
    private int _streamsEnded;

    private DotnetProcess(Process process) => _process = process;

    /// <summary>Runs <paramref name="assemblyPath"/> with the dotnet host running the tests.</summary>
    public static DotnetProcess Start(string assemblyPath, IEnumerable<string> args, Action<ProcessStartInfo>? configure = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assemblyPath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        configure?.Invoke(start);

        var process = new Process { StartInfo = start };
        var child = new DotnetProcess(process);
        process.OutputDataReceived += (_, e) => child.Add(child._stdout, e.Data);
        process.ErrorDataReceived += (_, e) => child.Add(child._stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>The process id, for reading its counters (CPU time, memory) from outside.</summary>
    public int id => _process.Id;

    public bool hasExited => _process.HasExited;

    public IReadOnlyList<string> stdout => Snapshot(_stdout);
    public IReadOnlyList<string> stderr => Snapshot(_stderr);

    /// <summary>The first line of either output that <paramref name="match"/> accepts, once it has come.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        lock (_gate)
        {
            string? line;
            while ((line = _stdout.Concat(_stderr).FirstOrDefault(match)) is null)
            {
                var left = deadline - DateTime.UtcNow;
                if (_streamsEnded == 2 || left <= TimeSpan.Zero)
                    throw new TimeoutException($"no such line from the process ({(_streamsEnded == 2 ? "its output ended" : "out of time")}); it wrote:\n{Everything()}");
                Monitor.Wait(_gate, left);
            }
            return line;
        }
    }

    /// <summary>
    /// Whether this process ignores <paramref name="signal"/>, and so every process it starts: a shell without job
    /// control starts its background commands ignoring Ctrl+C. Known on Linux only (false elsewhere).
    /// </summary>
    public static bool IgnoredHere(int signal)
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return false;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) >> (signal - 1) & 1) == 1;
    }

    /// <summary>Sends a signal, as Ctrl+C (<see cref="SIGINT"/>) or kill (<see cref="SIGTERM"/>) do.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} not sent: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>The exit code, once the process and its output have ended.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan? timeout = null)
    {
        using var deadline = new CancellationTokenSource(timeout ?? DefaultTimeout);
        try
        {
            await _process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"the process did not end in time; it wrote:\n{Everything()}");
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    // A null line is the end of the stream.
    private void Add(List<string> lines, string? line)
    {
        lock (_gate)
        {
            if (line is null) _streamsEnded++;
            else lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }

    private string[] Snapshot(List<string> lines)
    {
        lock (_gate) return [.. lines];
    }

    private string Everything()
    {
        lock (_gate) return string.Join('\n', _stdout.Concat(_stderr));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
