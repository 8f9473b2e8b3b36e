/*
 * Turns the argument list into an AppOptions record, or into null and a one-line reason; it prints
 * nothing itself. Parse walks the arguments once, and an option with a value has a helper take it
 * and move the shared index on, so the loop next sees an option again. TakePath and TakeCount add
 * their own checks to OptionValues.Take and report through the same error variable. Rules that
 * relate two options wait until the loop has ended, so they hold in whatever order the options
 * were given.
 */
using System.Globalization;
using Rampart.DevServer;

namespace Rampart.App;

/// <summary>Parses the command line; every mistake is reported with the usage.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from every line, so no line of text may
    /// start further left than they do. The defaults and the limit are written out here by hand and
    /// must be kept in step with AppOptions and MaxWindowSide.
    /// </summary>
    public const string Usage = """
        usage: rampart [options]
               rampart --script FILE [--data-dir DIR] [-- ARGS]

          --headless                 run without a window (also chosen when no display is reachable)
          --frames N                 exit after N frames
          --screenshot FILE          save a PNG of a frame (needs a window)
          --screenshot-frame N       the frame to capture (default: the last frame, or 10)
          --data-dir DIR             the app's data folder (preferences, log, caches)
          --width W, --height H      window size in pixels (default 1280x720, at most 16384)
          --scene NAME               start in this scene instead of the startup scene
          --server URL               use this account server instead of the embedded dev server
          --dev-switch NAME=VALUE    set a switch of the embedded dev server (repeatable), e.g. serverCode=0,
                                     failingBundle=art_banners, contentBytesPerSecond=20000
          --accept-terms             store the terms as accepted (unattended demo and test runs)
          --font FILE                TrueType font for all text (default: DejaVu Sans from the system)
          --bot                      the game's bot plays (places defenders, chats, submits its score) and the
                                     process ends with the battle's result in one line
          --stats FILE               write what each frame cost (step and present times, collections, memory)
                                     to FILE as CSV at exit, and print a summary line
          --scripts DIR              take the Lua plugins from DIR (one folder per plugin, as the bundle tool
                                     reads them) instead of the script bundles; a changed file relaunches them
          --script FILE [-- ARGS]    run a Lua file in the game's sandboxed Lua state, headless, with ARGS in
                                     arg[1..]; exits 0, or 1 with the Lua error and traceback on stderr
          --help                     show this text
        """;

    /// <summary>
    /// The largest window side asked for: the usual limit of a graphics driver's framebuffer. Far larger windows
    /// end the process inside the window system (a crash or an X error) instead of opening.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>Returns the options, or null with a reason when the command line is wrong.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // The record is immutable, so each case replaces it with a changed copy. An option given
        // twice keeps its last value, except --dev-switch, which accumulates.
        var options = new AppOptions();
        error = null;
        // Options besides --script and --data-dir, which a script run would silently ignore.
        string? appOption = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Keeps the first such option only, to name it in the error below. Option values do
            // not reach this line, because the helpers have already moved the index past them.
            if (arg is not ("--script" or "--data-dir" or "--")) appOption ??= arg;
            switch (arg)
            {
                case "--":
                    // Everything after "--" goes to the script unread, even what looks like an
                    // option: "-- --frames 5" passes two arguments and limits no frames.
                    options = options with { scriptArgs = args.Skip(i + 1).ToArray() };
                    // Ends the loop, so the script's arguments are neither parsed nor recorded as
                    // app options.
                    i = args.Count;
                    break;
                case "--script":
                    if (!TakePath(args, ref i, arg, out var script, ref error)) return null;
                    options = options with { script = script };
                    break;
                case "--scripts":
                    if (!TakePath(args, ref i, arg, out var scripts, ref error)) return null;
                    options = options with { scriptsFolder = scripts };
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a mistake elsewhere on the line still wins:
                    // "--help --nope" gives the unknown-option error.
                    options = options with { help = true };
                    break;
                case "--headless":
                    options = options with { headless = true };
                    break;
                case "--frames":
                    if (!TakeCount(args, ref i, arg, out var frames, ref error)) return null;
                    options = options with { frames = frames };
                    break;
                case "--screenshot-frame":
                    if (!TakeCount(args, ref i, arg, out var shotFrame, ref error)) return null;
                    options = options with { screenshotFrame = shotFrame };
                    break;
                case "--width":
                    if (!TakeCount(args, ref i, arg, out var width, ref error, MaxWindowSide)) return null;
                    options = options with { width = width };
                    break;
                case "--height":
                    if (!TakeCount(args, ref i, arg, out var height, ref error, MaxWindowSide)) return null;
                    options = options with { height = height };
                    break;
                case "--screenshot":
                    if (!TakePath(args, ref i, arg, out var shot, ref error)) return null;
                    options = options with { screenshotPath = shot };
                    break;
                case "--data-dir":
                    if (!TakePath(args, ref i, arg, out var dir, ref error)) return null;
                    options = options with { dataDir = dir };
                    break;
                case "--scene":
                    // Only the presence of a value is checked here; the name is compared with the
                    // registered scenes later, by AppHost.
                    if (!OptionValues.Take(args, ref i, arg, out var scene, ref error)) return null;
                    options = options with { scene = scene };
                    break;
                case "--server":
                    if (!OptionValues.Take(args, ref i, arg, out var server, ref error)) return null;
                    // The scheme test is needed besides the absolute one: "localhost:8080" parses
                    // as an absolute URI whose scheme is "localhost", and is refused here.
                    if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                    {
                        error = $"--server needs an http or https URL, got '{server}'";
                        return null;
                    }
                    if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
                    {
                        // The endpoint paths would land in the query or the fragment instead of the path.
                        error = $"--server needs a base URL without a query or fragment, got '{server}'";
                        return null;
                    }
                    // Endpoint paths are appended to the base URL directly.
                    options = options with { server = server.EndsWith('/') ? server : server + "/" };
                    break;
                case "--dev-switch":
                    if (!OptionValues.Take(args, ref i, arg, out var devSwitch, ref error)) return null;
                    // ParseOption writes its reason straight into error, so a null result can be
                    // passed on as it is.
                    if (DevSwitches.ParseOption(devSwitch, out error) is not { } assignment) return null;
                    options = options with { devSwitches = [.. options.devSwitches, assignment] };
                    break;
                case "--accept-terms":
                    options = options with { acceptTerms = true };
                    break;
                case "--bot":
                    options = options with { bot = true };
                    break;
                case "--stats":
                    if (!TakePath(args, ref i, arg, out var stats, ref error)) return null;
                    options = options with { statsPath = stats };
                    break;
                case "--font":
                    if (!OptionValues.Take(args, ref i, arg, out var font, ref error)) return null;
                    options = options with { font = font };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // Searches the raw arguments because the options cannot tell: a "--" with nothing after it
        // leaves scriptArgs as empty as no "--" at all.
        if (options.script is null && args.Contains("--"))
        {
            error = "'--' passes arguments to --script FILE, which is not given";
            return null;
        }
        // Help is let through although it counts as an app option, so "--script a.lua --help"
        // shows the usage. With "--script a.lua --bot --width 800" the error names --bot, the
        // first one found.
        if (options.script is not null && appOption is not null && !options.help)
        {
            error = $"--script runs a Lua file without the app, so it takes only --data-dir; {appOption} does not apply";
            return null;
        }
        if (options.server is not null && options.devSwitches.Count > 0)
        {
            error = "--dev-switch sets the embedded dev server, which --server replaces";
            return null;
        }
        // Applies only when both numbers are given: "--frames 5 --screenshot-frame 9" is refused,
        // while 5 and 5 captures the last frame. Without --frames, a run with a screenshot lasts
        // until the capture frame, so there is nothing to compare.
        if (options.screenshotFrame is { } f && options.frames is { } n && f > n)
        {
            error = $"--screenshot-frame {f} is after the last frame ({n})";
            return null;
        }
        return options;
    }

    // An empty path names no file or folder; taken as one it ended the app with an exception.
    private static bool TakePath(IReadOnlyList<string> args, ref int i, string name, out string value, ref string? error)
    {
        // When the value is missing, the reason comes from Take; only an empty value gets the
        // message below.
        if (!OptionValues.Take(args, ref i, name, out value, ref error)) return false;
        if (value.Length > 0) return true;
        error = $"{name} needs a path, got an empty one";
        return false;
    }

    /// <summary>
    /// Reads a whole number from 1 up to max, or up to the largest int when max is null. On failure
    /// the value is not to be used: it may hold a number that parsed but was out of range.
    /// </summary>
    private static bool TakeCount(IReadOnlyList<string> args, ref int i, string name, out int value, ref string? error, int? max = null)
    {
        value = 0;
        if (!OptionValues.Take(args, ref i, name, out var text, ref error)) return false;
        // NumberStyles.None accepts digits alone, so "-1", "+5", " 5" and "1,000" fail to parse,
        // as does a number too large for an int. "0" parses and is stopped by the range test, as
        // is 16385 for a window side.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0 && value <= (max ?? int.MaxValue)) return true;
        error = max is { } limit ? $"{name} needs a whole number from 1 to {limit}, got '{text}'" : $"{name} needs a positive whole number, got '{text}'";
        return false;
    }
}
