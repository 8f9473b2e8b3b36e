/*
 * Starts a child process that writes preferences, kills it, and opens the file it left behind to
 * see which frames were kept. The child reports its state as lines on standard output, and a test
 * kills it only after reading the line it needs. In "hold" mode the kill comes at a known point,
 * while in "loop" mode it may hit any part of a frame.
 */
using System.Diagnostics;
using Rampart.Engine.Storage;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Storage;

/// <summary>Kills a real process that is writing preferences, then checks what the file kept.</summary>
public sealed class PreferenceCrashTests : IDisposable
{
    private readonly string _folder = TempFolder.Create("rampart-prefs-crash");

    public void Dispose() => TempFolder.Delete(_folder);

    [Fact]
    public async Task A_crash_mid_frame_loses_only_that_frames_writes()
    {
        using (var child = StartChild("hold"))
        {
            Assert.Equal("ready", await ReadLine(child));
            child.Kill();
            // Kill only requests the end. Waiting for the exit makes sure the process has let go
            // of the file before it is opened here.
            child.WaitForExit();
        }
        using var store = PreferenceStore.Open(Path.Combine(_folder, PreferenceStore.FileName));
        Assert.Equal(1, store.GetInt("committed"));
        Assert.Equal("frame 1", store.GetString("both"));
        Assert.False(store.HasKey("uncommitted"));
    }

    [Fact]
    public async Task A_crash_at_any_moment_keeps_every_ended_frame_whole()
    {
        var lastEnded = 0;
        using (var child = StartChild("loop"))
        {
            // Kill at whatever point of a frame the child happens to be in, commits included.
            while (lastEnded < 300) lastEnded = int.Parse(await ReadLine(child));
            child.Kill();
            child.WaitForExit();
        }
        using var store = PreferenceStore.Open(Path.Combine(_folder, PreferenceStore.FileName));
        Assert.True(store.isPersistent);
        var counter = store.GetInt("counter");
        // The child runs on after the last line read here, so the file may hold a later frame than
        // lastEnded but not an earlier one.
        Assert.True(counter >= lastEnded, $"frame {lastEnded} had ended but the file holds frame {counter}");
        Assert.Equal(counter, store.GetInt("copy"));
        // The three values come from one frame, so a mix of two frames would show. At counter
        // 5001, for example, the text has length 1.
        Assert.Equal(counter % 5000, store.GetString("text").Length);
    }

    private Process StartChild(string mode)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Rampart.Engine.TestChild.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(_folder);
        start.ArgumentList.Add(mode);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the test child");
    }

    private static async Task<string> ReadLine(Process child)
    {
        // The time limit turns a child that hangs into a failure. A null line means its output was
        // closed, and -1 stands for a process that has not exited yet.
        var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        return line ?? throw new InvalidOperationException($"the test child ended early with code {(child.HasExited ? child.ExitCode : -1)}");
    }
}
