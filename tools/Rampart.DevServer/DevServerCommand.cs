/*
 * Runs the dev servers as a console program and turns the outcome into an exit code. RunAsync has
 * Parse fold the arguments into one options record, starts the servers with it, prints their
 * warnings and addresses, then waits on the cancellation token. Parse has three outcomes: options,
 * null with help set, or null with an error text. Its helpers TakePort and TakePath share the
 * loop's index by reference and check a value before it enters the record. Nothing is kept between
 * calls.
 */
using System.Globalization;

namespace Rampart.DevServer;

/// <summary>
/// The stand-alone dev server: parses its command line, starts the local stack, prints where each server
/// listens and runs until it is told to stop.
/// </summary>
public static class DevServerCommand
{
    /// <summary>
    /// Goes to stdout when asked for and to stderr after a bad command line. Names and defaults are
    /// written out by hand, so a change to the cases in Parse needs the same change here.
    /// </summary>
    public const string Usage = """
        usage: rampart-devserver [options]

          --account-port N           port of the account and content server (default: a free one)
          --game-port N              port of the game server (default: a free one)
          --relay-port N             port of the relay test endpoint on each of its addresses (default: a free one)
          --content DIR              the bundle tool's output to serve (default: the demo game's, next to this program)
          --app-version V            the app version the account server names as current (default 1.0.0)
          --data-dir DIR             sign the manifests it serves with a key pair kept in DIR (made on first use;
                                     its public key is DIR/manifest-public.pem); without it they are served unsigned
          --scores FILE              the score board's SQLite file (default: scores.db in the --data-dir folder;
                                     without one, a temporary file removed when the server stops)
          --dev-switch NAME=VALUE    set a dev server switch (repeatable), e.g. serverCode=0, failingBundle=art_banners
          --help                     show this text

        It prints where each server listens; point the app at it with: rampart --server ACCOUNT-SERVER-URL
        Ctrl+C stops the servers.
        """;

    /// <summary>Returns the options, or null with a reason when the command line is wrong; help yields null options and no error.</summary>
    internal static LocalServersOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        // Starts from the defaults; each option replaces the record with a changed copy, so when
        // one is given twice the last value wins, except for --dev-switch, which adds up.
        var options = new LocalServersOptions { contentDir = Path.Combine(AppContext.BaseDirectory, LocalServers.DemoContentFolder) };
        error = null;
        help = false;
        for (var i = 0; i < args.Count; i++)
        {
            // The loop itself steps by one argument; the index is passed by reference so that
            // taking an option's value can move it on.
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    // Ends parsing at once, so order matters: "--help --bogus" shows the help,
                    // while "--bogus --help" reports the unknown option.
                    help = true;
                    return null;
                case "--account-port":
                    if (!TakePort(args, ref i, arg, out var accountPort, ref error)) return null;
                    options = options with { accountPort = accountPort };
                    break;
                case "--game-port":
                    if (!TakePort(args, ref i, arg, out var gamePort, ref error)) return null;
                    options = options with { gamePort = gamePort };
                    break;
                case "--relay-port":
                    if (!TakePort(args, ref i, arg, out var relayPort, ref error)) return null;
                    options = options with { relayTestPort = relayPort };
                    break;
                case "--content":
                    if (!TakePath(args, ref i, arg, "a folder path", out var content, ref error)) return null;
                    options = options with { contentDir = content };
                    break;
                case "--data-dir":
                    if (!TakePath(args, ref i, arg, "a folder path", out var dataDir, ref error)) return null;
                    options = options with { dataDir = dataDir };
                    break;
                case "--scores":
                    if (!TakePath(args, ref i, arg, "a file path", out var scores, ref error)) return null;
                    options = options with { scoreBoardFile = scores };
                    break;
                case "--app-version":
                    if (!OptionValues.Take(args, ref i, arg, out var version, ref error)) return null;
                    options = options with { appVersion = version };
                    break;
                case "--dev-switch":
                    if (!OptionValues.Take(args, ref i, arg, out var devSwitch, ref error)) return null;
                    // Only the NAME=VALUE shape is checked here, split at the first '=':
                    // "message=a=b" gives the name "message" and the value "a=b". A name that
                    // DevSwitches.Set does not know still passes.
                    if (DevSwitches.ParseOption(devSwitch, out error) is not { } assignment) return null;
                    // Appended in command-line order; a repeated name stays in the list twice.
                    options = options with { switches = [.. options.switches, assignment] };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        return options;
    }

    /// <summary>Runs until <paramref name="stop"/> is cancelled; 0 after a clean stop, 2 for a bad command line, 1 when a server does not start.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        var options = Parse(args, out var error, out var help);
        if (options is null)
        {
            // Help has to be told apart first, because it comes back as null options with no error
            // text to print.
            if (help)
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            stderr.WriteLine($"rampart-devserver: {error}");
            stderr.WriteLine(Usage);
            return 2;
        }

        LocalServers servers;
        try
        {
            servers = LocalServers.Start(options);
        }
        catch (ArgumentException ex)
        {
            // Option values that parsed but are refused at start, such as an unknown switch name,
            // count as a bad command line too, hence 2; the message is printed without the usage
            // text.
            stderr.WriteLine($"rampart-devserver: {ex.Message}");
            return 2;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            // A missing content folder lands here, since DirectoryNotFoundException is an
            // IOException. InvalidDataException is not one, so the filter names it as well.
            // Exceptions of other types pass on to the caller.
            stderr.WriteLine($"rampart-devserver: the servers did not start: {ex.Message}");
            return 1;
        }

        using (servers)
        {
            // Warnings go to stderr, which leaves stdout with the server lines alone for a script
            // to read.
            foreach (var warning in servers.warnings) stderr.WriteLine($"rampart-devserver: {warning}");
            foreach (var line in servers.Describe()) stdout.WriteLine(line);
            // The wait below can last for hours, and a buffering writer would hold the addresses
            // back until it ends.
            stdout.Flush();
            try
            {
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
                // The way to stop.
            }
        }
        // Printed after the using block, so the servers are already disposed when this line
        // appears.
        stdout.WriteLine("stopped");
        return 0;
    }

    /// <summary>The option's value as a full path; an empty value (an unset shell variable) or a NUL is no path at all.</summary>
    private static bool TakePath(IReadOnlyList<string> args, ref int i, string name, string kind, out string path, ref string? error)
    {
        path = "";
        if (!OptionValues.Take(args, ref i, name, out var text, ref error)) return false;
        // Path.GetFullPath throws ArgumentException for both of these, so they are caught first
        // and reported like other bad values.
        if (text.Length == 0 || text.Contains('\0'))
        {
            error = $"{name} needs {kind}, got '{text}'";
            return false;
        }
        // A relative path is resolved against the current directory here, at parse time, so a
        // later change of directory does not move it.
        path = Path.GetFullPath(text);
        return true;
    }

    /// <summary>
    /// Takes the option's value as a port, where 0 asks for a free one. On false the error is set
    /// and the caller must drop the port, which may hold the number that was out of range.
    /// </summary>
    private static bool TakePort(IReadOnlyList<string> args, ref int i, string name, out int port, ref string? error)
    {
        port = 0;
        if (!OptionValues.Take(args, ref i, name, out var text, ref error)) return false;
        // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to parse and just
        // the upper bound is left to test: 65535 passes, 65536 does not.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535) return true;
        error = $"{name} needs a port number from 0 to 65535, got '{text}'";
        return false;
    }
}
