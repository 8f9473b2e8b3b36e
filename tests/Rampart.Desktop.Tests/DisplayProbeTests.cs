/*
 * Checks both answers of the display probe: success with an empty reason, or a refusal whose
 * message starts with "no display: " and names the cause. Unreachable names need no X server,
 * while the success case uses the environment's own display. The refusal for missing OpenGL is
 * provoked by a private Xvfb process, started and killed within its test.
 */
using System.Diagnostics;
using System.ComponentModel;
using Xunit.Abstractions;

namespace Rampart.Desktop.Tests;

public sealed class DisplayProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4711", "the X display ':4711' cannot be opened")]
    public void An_unreachable_display_is_reported_with_its_reason(string? display, string reason)
    {
        // A socket at this path would mean that a server may answer on :4711, and the third case
        // would then no longer test an unreachable display.
        Assert.False(File.Exists("/tmp/.X11-unix/X4711"), "a display :4711 exists on this machine; pick another number");

        Assert.False(DisplayProbe.TryOpen(display, out var message));

        Assert.StartsWith("no display: ", message);
        Assert.Contains(reason, message);
    }

    [Fact]
    public void The_display_of_the_environment_opens_when_there_is_one()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Without a display the test returns here and counts as passed.
        if (string.IsNullOrEmpty(display)) return;

        Assert.True(DisplayProbe.TryOpen(out var reason), reason);
        Assert.Equal("", reason);
    }

    [Fact]
    public async Task A_display_without_opengl_is_reported_instead_of_opened()
    {
        // A virtual screen of its own without the GLX extension; it names its display once it is ready.
        Process xvfb;
        try
        {
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -extension GLX -screen 0 320x200x24")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
        }
        catch (Win32Exception ex)
        {
            output.WriteLine($"skipped: Xvfb cannot be started ({ex.Message})");
            return;
        }
        try
        {
            xvfb.ErrorDataReceived += (_, _) => { };
            // Draining the redirected error stream keeps Xvfb from blocking on a full pipe.
            xvfb.BeginErrorReadLine();
            // Because of "-displayfd 1" the server writes its number to standard output, so a line
            // "99" becomes ":99". After 20 seconds without a line the wait throws, and the finally
            // block still ends the process.
            var display = $":{await xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20))}";

            Assert.False(DisplayProbe.TryOpen(display, out var reason));

            Assert.Equal($"no display: the X display '{display}' has no OpenGL (GLX extension)", reason);
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit();
            xvfb.Dispose();
        }
    }
}
