namespace Rampart.Desktop.Tests;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4711", "the X display ':4711' cannot be opened")]
    public void An_unreachable_display_is_reported_with_its_reason(string? display, string reason)
    {
        Assert.False(File.Exists("/tmp/.X11-unix/X4711"), "a display :4711 exists on this machine; pick another number");

        Assert.False(DisplayProbe.TryOpen(display, out var message));

        Assert.StartsWith("no display: ", message);
        Assert.Contains(reason, message);
    }

    [Fact]
    public void The_display_of_the_environment_opens_when_there_is_one()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return;

        Assert.True(DisplayProbe.TryOpen(out var reason), reason);
        Assert.Equal("", reason);
    }
}
