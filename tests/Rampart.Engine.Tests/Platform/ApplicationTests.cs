/*
 * Covers the application-level facade: version, paths, pause and screen facts, opening URLs, the
 * system language and network reachability. A test engine with fixed options and window size
 * supplies the facts. The static UrlLauncher.start delegate is swapped for one that only records,
 * so OpenURL runs its checks and builds its ProcessStartInfo without starting a browser.
 * Platform-dependent parts are tested through LaunchFor and IsExternal, which take the platform or
 * interface facts as arguments. Dispose puts the real launcher back.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using Rampart.Engine.Logging;
using Rampart.Engine.Platform;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Platform;

/// <summary>
/// The tests replace a static delegate, so they share a collection: xUnit does not run classes of
/// one collection in parallel with each other.
/// </summary>
[Collection(ProcessWideSettings.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly TestEngine _engine = new(o => o with { appVersion = "2.3.4", appIdentifier = "com.example.test" }, width: 800, height: 600);
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the launcher before the
    /// constructor replaces it.
    /// </summary>
    private readonly Action<ProcessStartInfo> _realLauncher = UrlLauncher.start;
    private readonly List<ProcessStartInfo> _launched = [];

    public ApplicationTests() => UrlLauncher.start = _launched.Add;

    public void Dispose()
    {
        UrlLauncher.start = _realLauncher;
        _engine.Dispose();
    }

    [Fact]
    public void App_facts_come_from_the_engine_and_quit_ends_the_loop()
    {
        Assert.Equal("2.3.4", Application.version);
        Assert.Equal("com.example.test", Application.identifier);
        Assert.Equal(_engine.host.dataPath, Application.dataPath);
        Assert.Contains(Application.platform, new[] { "Windows", "macOS", "Linux", "FreeBSD", "Unknown" });
        Assert.False(Application.isPaused);
        _engine.host.SetPaused(true);
        Assert.True(Application.isPaused);

        Assert.Equal((800, 600, 96f), (Screen.width, Screen.height, Screen.dpi));
        // No Step follows the resize: Screen must give the new size at once.
        _engine.backend.Resize(1024, 768);
        Assert.Equal((1024, 768), (Screen.width, Screen.height));

        Application.Quit();
        // Quit only raises a request on the host; no frame has to run for the flag to show.
        Assert.True(_engine.host.isQuitRequested);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    public void Open_url_refuses_anything_but_http_and_https_with_a_log_line(string url)
    {
        // The capture must be open before OpenURL runs, or the warning would not be recorded.
        using var log = new LogCapture();
        Assert.False(Application.OpenURL(url));
        // A false result alone would not show that nothing was started, so the recorded launches
        // are checked as well.
        Assert.Empty(_launched);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains($"refused to open URL '{url}'"));
    }

    [Theory]
    [InlineData("https://example.com/news", "https://example.com/news")]
    [InlineData("http://example.com/a b?q=1;rm -rf ~&x=$(id)|`id`", "http://example.com/a%20b?q=1;rm%20-rf%20~&x=$(id)%7C%60id%60")]
    public void Open_url_passes_the_url_as_one_argument_without_a_shell(string url, string passed)
    {
        // The URL is normalised before launch: a space becomes %20, | becomes %7C and a backtick
        // %60, while ; & $ ( ) stay as they are. Those characters mean something to a shell, hence
        // the checks below that the text travels as one list entry.
        Assert.True(Application.OpenURL(url));
        var launch = Assert.Single(_launched);
        // On Windows the URL itself is the FileName; elsewhere FileName is the opener program and
        // the URL its argument.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(passed, launch.FileName);
        }
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", launch.FileName);
            Assert.Equal([passed], launch.ArgumentList);
            Assert.False(launch.UseShellExecute);
            // Process.Start refuses a start info that fills both Arguments and ArgumentList.
            Assert.Empty(launch.Arguments);
        }
    }

    [Theory]
    [InlineData(false, false, "xdg-open")]
    [InlineData(false, true, "open")]
    public void The_launcher_on_unix_systems_takes_the_url_as_its_only_argument(bool windows, bool macOS, string program)
    {
        // The platform comes in as two flags, so both Unix forms can be checked on whatever system
        // runs the tests.
        var launch = UrlLauncher.LaunchFor("https://example.com/?a=1&b=2", windows, macOS);
        Assert.Equal(program, launch.FileName);
        Assert.Equal(["https://example.com/?a=1&b=2"], launch.ArgumentList);
        Assert.False(launch.UseShellExecute);
    }

    [Fact]
    public void The_launcher_on_windows_uses_the_shells_open_verb_on_the_url_itself()
    {
        var launch = UrlLauncher.LaunchFor("https://example.com/?a=1&b=2", windows: true, macOS: false);
        Assert.Equal("https://example.com/?a=1&b=2", launch.FileName);
        // A URL is not an executable, so Process.Start can open it only through the shell.
        Assert.True(launch.UseShellExecute);
        Assert.Empty(launch.ArgumentList);
    }

    [Fact]
    public void A_missing_browser_opener_is_logged_not_thrown()
    {
        // Replaces the recording launcher set by the constructor; Dispose still restores the real
        // one from _realLauncher.
        UrlLauncher.start = _ => throw new Win32Exception(2, "No such file or directory");
        using var log = new LogCapture();
        Assert.False(Application.OpenURL("https://example.com/"));
        var entry = Assert.Single(log.entries, e => e.type == LogType.Error);
        // The opener's name between the two checked parts differs by platform, so only the start
        // and end of the message are compared.
        Assert.StartsWith("could not open URL 'https://example.com/': the URL opener '", entry.message);
        Assert.EndsWith("' is not installed", entry.message);
        // A missing opener is a plain condition of the machine, and the entry is expected to carry
        // no stack.
        Assert.Equal("", entry.stackTrace);
    }

    /// <summary>
    /// The region is dropped for pt-BR, but Chinese keeps its script in the name.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "German")]
    [InlineData("en", "English")]
    [InlineData("zh-CN", "Chinese (Simplified)")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("", "Unknown")]
    public void System_language_is_the_english_name_of_the_ui_language(string culture, string expected)
    {
        // The UI culture belongs to the running thread or async flow, so it is restored even when
        // the assertion fails.
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, Application.systemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    /// <summary>
    /// The interface must be up, its type must be neither loopback nor tunnel, and it needs an
    /// address beyond the local link: 169.254.x.x and fe80:: addresses are link-local and do not
    /// count.
    /// </summary>
    [Theory]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Ethernet, "192.0.2.2", true)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Wireless80211, "2001:db8::5", true)]
    [InlineData(OperationalStatus.Down, NetworkInterfaceType.Ethernet, "192.0.2.2", false)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Loopback, "127.0.0.1", false)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Tunnel, "10.8.0.1", false)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Ethernet, "169.254.10.1", false)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Ethernet, "fe80::1", false)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Ethernet, "", false)]
    public void Reachability_counts_only_interfaces_that_are_up_with_an_outside_address(OperationalStatus status, NetworkInterfaceType type, string address, bool expected)
    {
        // IPAddress.Parse throws on empty text, so that case becomes an interface without
        // addresses.
        IPAddress[] addresses = address.Length == 0 ? [] : [IPAddress.Parse(address)];
        Assert.Equal(expected, ReachabilityProbe.IsExternal(status, type, addresses));
        // The real answer depends on the machine running the test, so only a defined enum value is
        // required.
        Assert.True(Enum.IsDefined(Application.internetReachability));
    }
}
