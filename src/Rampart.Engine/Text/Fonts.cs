using System.Diagnostics;
using Rampart.Engine.Logging;

namespace Rampart.Engine.Text;

/// <summary>
/// The fonts of the process: the default font for all text and fonts by file. The default is the font named by
/// <see cref="overridePath"/> (the app's <c>--font</c>), else by the RAMPART_FONT environment variable, else
/// DejaVu Sans from the system; with none of them it is the built-in bitmap face, after one warning.
/// </summary>
public static class Fonts
{
    public const string EnvironmentVariable = "RAMPART_FONT";

    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
    ];

    private static readonly Dictionary<string, Font> ByPath = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static string? _overridePath;
    private static Font? _default;

    /// <summary>A font file to use instead of the system's; setting it chooses the default again.</summary>
    public static string? overridePath
    {
        get => _overridePath;
        set
        {
            lock (Gate)
            {
                _overridePath = value;
                _default = null;
            }
        }
    }

    /// <summary>The font for all text unless a widget names another.</summary>
    public static Font defaultFont
    {
        get
        {
            lock (Gate) return _default ??= ChooseDefault();
        }
    }

    /// <summary>A font by file, loaded once per path.</summary>
    public static Font Load(string path)
    {
        lock (Gate) return LoadUnlocked(path);
    }

    private static Font ChooseDefault()
    {
        foreach (var (path, source) in new[] { (_overridePath, "--font"), (Environment.GetEnvironmentVariable(EnvironmentVariable), EnvironmentVariable) })
        {
            if (string.IsNullOrWhiteSpace(path)) continue;
            try
            {
                return LoadUnlocked(path);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                ConsoleLog.Warning($"font from {source} not used: {ex.Message}");
            }
        }
        foreach (var path in SystemCandidates())
        {
            try
            {
                return LoadUnlocked(path);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                ConsoleLog.Warning($"system font not used: {ex.Message}");
            }
        }
        ConsoleLog.Warning("no TrueType font found (install fonts-dejavu-core or give one with --font); text uses the built-in bitmap font");
        return Font.builtin;
    }

    private static Font LoadUnlocked(string path)
    {
        var full = Path.GetFullPath(path);
        if (ByPath.TryGetValue(full, out var font)) return font;
        font = Font.FromFile(full);
        ByPath[full] = font;
        return font;
    }

    private static IEnumerable<string> SystemCandidates()
    {
        if (FontConfigMatch("DejaVu Sans") is { } matched) yield return matched;
        foreach (var path in KnownPaths)
            if (File.Exists(path)) yield return path;
    }

    /// <summary>Asks fontconfig where a family lives; null when fc-match is missing or answers nothing useful.</summary>
    private static string? FontConfigMatch(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process is null) return null;
            // Runs once per process, before the first text is drawn; fc-match answers in milliseconds, and its one
            // line of output fits the pipe, so waiting before reading cannot block it.
            if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                process.Kill();
                return null;
            }
            var output = process.StandardOutput.ReadToEnd().Trim();
            var isTrueType = output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return process.ExitCode == 0 && isTrueType && File.Exists(output) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
