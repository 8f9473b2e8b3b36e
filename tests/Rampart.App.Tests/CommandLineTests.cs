namespace Rampart.App.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames 0", "--frames needs a positive whole number, got '0'")]
    [InlineData("--frames x", "--frames needs a positive whole number, got 'x'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--width 40000", "--width needs a whole number from 1 to 16384, got '40000'")]
    [InlineData("--height 2147483647", "--height needs a whole number from 1 to 16384, got '2147483647'")]
    [InlineData("--width -5", "--width needs a whole number from 1 to 16384, got '-5'")]
    [InlineData("--screenshot --headless", "--screenshot needs a value")]
    [InlineData("--screenshot ", "--screenshot needs a path, got an empty one")]
    [InlineData("--data-dir ", "--data-dir needs a path, got an empty one")]
    [InlineData("--frames 5 --screenshot-frame 6", "--screenshot-frame 6 is after the last frame (5)")]
    [InlineData("--verbose", "unknown option '--verbose'")]
    [InlineData("--server ftp://accounts.example/", "--server needs an http or https URL, got 'ftp://accounts.example/'")]
    [InlineData("--server accounts", "--server needs an http or https URL, got 'accounts'")]
    [InlineData("--server http://a.example/api?key=1", "--server needs a base URL without a query or fragment, got 'http://a.example/api?key=1'")]
    [InlineData("--server http://a.example/#top", "--server needs a base URL without a query or fragment, got 'http://a.example/#top'")]
    [InlineData("--dev-switch serverCode", "--dev-switch needs NAME=VALUE, got 'serverCode'")]
    [InlineData("--server http://a.example/ --dev-switch serverCode=0", "--dev-switch sets the embedded dev server, which --server replaces")]
    [InlineData("--frames 3 -- a", "'--' passes arguments to --script FILE, which is not given")]
    [InlineData("--script t.lua --frames 3", "--script runs a Lua file without the app, so it takes only --data-dir; --frames does not apply")]
    [InlineData("--scripts", "--scripts needs a value")]
    public void Mistakes_are_named(string line, string error)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var actual));
        Assert.Equal(error, actual);
    }

    [Fact]
    public void Options_are_read_and_the_screenshot_frame_defaults_sensibly()
    {
        var o = CommandLine.Parse("--headless --frames 30 --screenshot a.png --data-dir d --width 800 --height 600 --scene Gallery --bot".Split(' '), out _)!;
        Assert.True(o.headless);
        Assert.True(o.bot);
        Assert.False(CommandLine.Parse([], out _)!.bot);
        Assert.Equal((30, "a.png", "d", 800, 600, "Gallery"), (o.frames!.Value, o.screenshotPath, o.dataDir, o.width, o.height, o.scene));
        Assert.Equal(30, o.effectiveScreenshotFrame);

        var shotOnly = CommandLine.Parse(["--screenshot", "b.png"], out _)!;
        Assert.Equal(10, shotOnly.effectiveFrames);
        Assert.Null(CommandLine.Parse([], out _)!.effectiveFrames);
    }

    [Theory]
    [InlineData("http://accounts.example:9245", "http://accounts.example:9245/")]
    [InlineData("https://accounts.example/api/", "https://accounts.example/api/")]
    public void The_account_server_url_ends_in_a_slash(string url, string expected)
    {
        Assert.Equal(expected, CommandLine.Parse(["--server", url], out _)!.server);
        Assert.Null(CommandLine.Parse([], out _)!.server);
    }

    [Fact]
    public void Dev_switches_keep_their_order_and_terms_can_be_accepted()
    {
        var o = CommandLine.Parse("--dev-switch serverCode=0 --dev-switch message=Back=soon --accept-terms".Split(' '), out _)!;
        Assert.Equal([("serverCode", "0"), ("message", "Back=soon")], o.devSwitches);
        Assert.True(o.acceptTerms);
    }

    [Fact]
    public void Everything_after_a_double_dash_goes_to_the_script_as_it_stands()
    {
        var o = CommandLine.Parse(["--data-dir", "d", "--script", "t.lua", "--", "--frames", "", "--"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("t.lua", "d"), (o.script, o.dataDir));
        Assert.Equal(["--frames", "", "--"], o.scriptArgs);
        Assert.Equal("plugins", CommandLine.Parse(["--scripts", "plugins"], out _)!.scriptsFolder);
    }
}
