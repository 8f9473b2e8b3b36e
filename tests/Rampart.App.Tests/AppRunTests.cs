/*
 * Runs the app's entry point end to end and checks what a user would see: the exit code, the text
 * on both output streams and the files left in the data folder. Most tests call AppHost.Run inside
 * the test process through Run; those that change the environment or send a signal start
 * Rampart.dll as a process of its own through StartApp. The in-process tests expect 0 for success,
 * 1 when a path cannot be used and 2 when the command line names an unknown option or scene.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Rampart.Engine.Bundles;
using Rampart.Testing;

namespace Rampart.App.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, theory rows included, so a case starts with its
/// own data folder and empty writers, and Dispose removes the folder afterwards.
/// </summary>
public sealed class AppRunTests : IDisposable
{
    private readonly string _data = TempFolder.Create("rampart-app");
    /// <summary>
    /// Both writers keep collecting over several runs in one test, so a test that runs the app
    /// twice has to clear one before asserting that a text is absent.
    /// </summary>
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose() => TempFolder.Delete(_data);

    private int Run(params string[] args) => AppHost.Run(args, _out, _err);

    /// <summary>
    /// The second row passes the folder with a trailing "/", yet the log is looked up under the
    /// plain path: both spellings must lead to the same folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void A_headless_run_of_N_frames_ends_cleanly_and_writes_its_log_in_the_data_folder(string trailingSeparator)
    {
        var frames = 0;
        // The callback copies the engine's frame count out of the run. As frames starts at 0, the
        // check for 12 also fails if the callback is not called.
        Assert.Equal(0, AppHost.Run(["--headless", "--frames", "12", "--data-dir", _data + trailingSeparator], _out, _err, e => frames = e.time.frameCount));
        Assert.Equal(12, frames);
        Assert.Contains("Dusk Rampart", File.ReadAllText(Path.Combine(_data, "rampart.log")));
    }

    [Fact]
    public void Stats_give_a_row_per_frame_and_a_summary_line()
    {
        var stats = Path.Combine(_data, "frames.csv");
        Assert.Equal(0, Run("--headless", "--frames", "15", "--scene", "Boot", "--data-dir", _data, "--stats", stats));
        var lines = File.ReadAllLines(stats);
        Assert.Equal("frame,end_ms,step_ms,present_ms,gen0,gen1,gen2,rss_mb", lines[0]);
        // One header row plus 15 frame rows; the last row must therefore carry frame number 15.
        Assert.Equal(16, lines.Length);
        var last = lines[^1].Split(',');
        Assert.Equal("15", last[0]);
        // Column 2 is step_ms and column 7 is rss_mb in the header above. Parsing is
        // culture-invariant because a machine set to decimal commas would otherwise misread a
        // value such as 1.5.
        Assert.True(double.Parse(last[2], System.Globalization.CultureInfo.InvariantCulture) > 0, lines[^1]);
        Assert.True(double.Parse(last[7], System.Globalization.CultureInfo.InvariantCulture) > 10, "resident memory in MB: " + lines[^1]);
        // Single makes a second summary line fail the test. The pattern is anchored at the start
        // but stops after "per frame in ", so the rest of the line is not checked.
        Assert.Matches(@"^stats: 15 frames, step mean [\d.]+ ms, busiest [\d.]+ ms \(frame \d+\), \d+ over 16\.7 ms, collections gen0/1/2 \d+/\d+/\d+, peak resident \d+ MB; per frame in ",
            _out.ToString().Split('\n').Single(l => l.StartsWith("stats:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Stats_that_cannot_be_written_fail_the_run_with_the_path_and_the_cause()
    {
        // A folder standing at the file's path makes the write fail whatever the user's
        // permissions are.
        var folder = Path.Combine(_data, "is-a-folder");
        Directory.CreateDirectory(folder);
        Assert.Equal(1, Run("--headless", "--frames", "2", "--scene", "Boot", "--data-dir", _data, "--stats", folder));
        Assert.Contains($"rampart: the frame statistics cannot be written to '{folder}'", _err.ToString());
    }

    [Theory]
    [InlineData("Boot")]
    [InlineData("Gallery")]
    [InlineData("Gallery2")]
    [InlineData("Skeletons")]
    public void Each_scene_runs_headless_without_errors(string scene)
    {
        using var log = new LogCapture();
        Assert.Equal(0, Run("--headless", "--frames", "30", "--scene", scene, "--data-dir", _data));
        // The network engine's runner says at error level that it shuts the sessions down as the app ends.
        Assert.Equal(["prepare to shutdown all engines."], log.Messages(Engine.Logging.LogType.Error));
        Assert.Empty(log.Messages(Engine.Logging.LogType.Exception));
    }

    [Fact]
    public async Task Without_a_display_the_app_says_so_in_one_line_and_runs_headless()
    {
        // In a process of its own: raylib would end the whole process if the window were tried without a display.
        using var app = StartApp(["--frames", "3", "--scene", "Boot", "--data-dir", _data], start =>
        {
            // Only the child's environment changes. Both variables go, so that the test behaves
            // the same on a desktop session as on a machine without a display.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        });

        Assert.Equal(0, await app.WaitForExitAsync());
        Assert.Single(app.stderr, line => line.StartsWith("rampart: no display: DISPLAY is not set", StringComparison.Ordinal) && line.EndsWith("; running headless", StringComparison.Ordinal));
        Assert.Contains("on the headless backend", File.ReadAllText(Path.Combine(_data, "rampart.log")));
    }

    [Fact]
    public void Headless_without_stored_consent_says_once_how_to_accept_the_terms()
    {
        Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", _data));
        Assert.Single(_err.ToString().Split('\n'), line => line.Contains("terms of service") && line.Contains("--accept-terms"));

        // Without this the hint from the first run would still be in the writer and the last
        // assertion would fail.
        _err.GetStringBuilder().Clear();
        Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", _data, "--accept-terms"));
        Assert.DoesNotContain("--accept-terms", _err.ToString());
    }

    /// <summary>
    /// Three ways to be wrong: no PEM at all, a valid PEM of another algorithm (RSA), and an ECDSA
    /// key on a 384-bit curve. The second string is the part of the message that must name the
    /// cause.
    /// </summary>
    public static TheoryData<string, string> BadManifestKeys()
    {
        using var rsa = RSA.Create(2048);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        return new()
        {
            { "junk", "not a PEM ECDSA key: it holds no PEM key" },
            { rsa.ExportSubjectPublicKeyInfoPem(), "not a PEM ECDSA key" },
            { p384.ExportSubjectPublicKeyInfoPem(), "384-bit" },
        };
    }

    [Theory]
    [MemberData(nameof(BadManifestKeys))]
    public void A_bad_manifest_key_in_the_build_settings_is_one_line_naming_the_setting_and_the_cause(string pem, string cause)
    {
        Assert.Null(AppHost.StartBundleCache(_data, new BundleCacheSettings { manifestPublicKeyPem = pem }, _err));

        // The final newline is trimmed first, since splitting would otherwise give an extra empty
        // element and Single would fail on a correct one-line message.
        var line = Assert.Single(_err.ToString().TrimEnd('\n').Split('\n'));
        Assert.StartsWith("rampart: the build setting _manifestPublicKey in 'Build/settings' is not usable: ", line);
        Assert.Contains(cause, line);
        // .NET appends "(Parameter 'name')" to the message of an ArgumentException that names its
        // parameter; that must not reach the user's line.
        Assert.DoesNotContain("(Parameter", line);
    }

    [Fact]
    public void The_embedded_dev_server_signs_the_demo_content_and_the_app_checks_it_against_that_key()
    {
        using var log = new LogCapture();
        Assert.Equal(0, Run("--headless", "--frames", "240", "--accept-terms", "--data-dir", _data));
        // The script manifest is loaded twice: by the startup update, then by the game scene's launcher.
        Assert.True(log.Messages(Engine.Logging.LogType.Log).Count(m => m.StartsWith("Load manifest LuaPlugins", StringComparison.Ordinal)) >= 2, "the game started from the signed content");
        Assert.False(log.Contains("manifest signatures are not checked"));
        Assert.True(File.Exists(Path.Combine(_data, EmbeddedDevServers.DataFolder, "manifest-key.pem")));
    }

    [Fact]
    public void With_a_scripts_folder_the_game_scene_launches_the_plugins_from_it()
    {
        var folder = Path.Combine(_data, "plugins");
        Directory.CreateDirectory(Path.Combine(folder, "game"));
        File.WriteAllText(Path.Combine(folder, "game", "bundle.json"), """{"prefix": "Assets/LuaPlugins/game/"}""");
        // The script leaves a global behind, which lets the test tell that this copy of the plugin
        // ran.
        File.WriteAllText(Path.Combine(folder, "game", "main.lua.txt"), "definePlugin('game')\nlaunchedFrom = 'the folder'\n");
        object? launchedFrom = null;

        // The Lua state is read from the callback, while the app runs; L may still be null then,
        // hence the "?.". The last value read is the one asserted.
        Assert.Equal(0, AppHost.Run(["--headless", "--frames", "240", "--accept-terms", "--data-dir", _data, "--scripts", folder], _out, _err,
            _ => launchedFrom = Shell.script_host.LuaManager.L?.GetGlobal("launchedFrom")));

        Assert.Equal("the folder", launchedFrom);

        Assert.Equal(1, Run("--headless", "--frames", "1", "--data-dir", _data, "--scripts", Path.Combine(_data, "nowhere")));
        Assert.Contains($"rampart: --scripts needs a folder of Lua plugins, and '{Path.Combine(_data, "nowhere")}' is none", _err.ToString());
    }

    [Fact]
    public async Task Ctrl_c_ends_the_app_while_its_embedded_dev_server_runs()
    {
        Assert.False(DotnetProcess.IgnoredHere(DotnetProcess.SIGINT),
            "the tests run ignoring Ctrl+C (started in the background by a shell without job control), and so would the app");
        // No frame limit is given, so the run is meant to end by the signal alone.
        using var app = StartApp(["--headless", "--data-dir", _data]);
        // Signalling before this line appears could end the app before its dev server runs, and
        // the case in question would go untested.
        app.WaitForLine(line => line.Contains("dev server: account server", StringComparison.Ordinal));
        app.Signal(DotnetProcess.SIGINT);
        // The shell convention for an end by signal: SIGINT is 2, so the code is 130.
        Assert.Equal(128 + DotnetProcess.SIGINT, await app.WaitForExitAsync(TimeSpan.FromSeconds(20)));
    }

    private static DotnetProcess StartApp(string[] args, Action<ProcessStartInfo>? configure = null) =>
        DotnetProcess.Start(Path.Combine(AppContext.BaseDirectory, "Rampart.dll"), args, configure);

    [Fact]
    public void Unknown_options_print_the_usage_and_fail()
    {
        Assert.Equal(2, Run("--nope"));
        Assert.Contains("unknown option '--nope'", _err.ToString());
        Assert.Contains("usage: rampart", _err.ToString());
    }

    [Fact]
    public void Help_prints_the_usage()
    {
        Assert.Equal(0, Run("--help"));
        Assert.Contains("--screenshot-frame", _out.ToString());
    }

    [Fact]
    public void A_data_folder_or_screenshot_folder_that_cannot_be_made_is_one_line_and_a_failed_exit()
    {
        var file = Path.Combine(_data, "a-file");
        File.WriteAllText(file, "not a folder");

        Assert.Equal(1, Run("--headless", "--frames", "2", "--scene", "Boot", "--data-dir", file));
        Assert.Contains($"rampart: the data folder '{file}' cannot be used: ", _err.ToString());

        _err.GetStringBuilder().Clear();
        // The parent of this path is a regular file, so its folder cannot be made. The data folder
        // is a usable one this time, which leaves the screenshot as the cause of the failure.
        var shot = Path.Combine(file, "shot.png");
        Assert.Equal(1, Run("--headless", "--frames", "2", "--scene", "Boot", "--data-dir", Path.Combine(_data, "data"), "--screenshot", shot));
        Assert.Contains($"rampart: screenshot not saved to {shot}: its folder cannot be made: ", _err.ToString());
    }

    [Fact]
    public async Task An_unusable_default_data_folder_is_one_line_and_a_failed_exit()
    {
        // The per-user data folder lies under XDG_DATA_HOME; here that lies under a file, so no folder can be made there.
        var file = Path.Combine(_data, "a-file");
        File.WriteAllText(file, "not a folder");
        var dataHome = Path.Combine(file, "share");
        // No --data-dir here, so the app falls back to its default folder, "Rampart" under
        // XDG_DATA_HOME.
        using var app = StartApp(["--headless", "--frames", "2", "--scene", "Boot"], start => start.Environment["XDG_DATA_HOME"] = dataHome);

        Assert.Equal(1, await app.WaitForExitAsync());
        Assert.Single(app.stderr, line => line.StartsWith($"rampart: the data folder '{Path.Combine(dataHome, "Rampart")}' cannot be used: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_scene_is_refused_by_name()
    {
        Assert.Equal(2, Run("--headless", "--frames", "1", "--scene", "Nowhere", "--data-dir", _data));
        Assert.Contains("unknown scene 'Nowhere'", _err.ToString());
    }
}
