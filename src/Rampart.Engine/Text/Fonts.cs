using System.Diagnostics;
using Rampart.Engine.Logging;

namespace Rampart.Engine.Text;

/// <summary>
/// The fonts: the default font for all text and fonts by file. The default is the font named by
/// <see cref="overridePath"/> (the app's <c>--font</c>), else by the RAMPART_FONT environment variable, else
/// DejaVu Sans from the system; with none of them it is the built-in bitmap face, after one warning. Which file is
/// the default is chosen once for the process; the fonts themselves, whose glyph atlases grow as text needs them,
/// belong to the current engine (or, with none running, to the process), so engines on other threads never share
/// one.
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

    private static readonly object Gate = new();
    private static readonly FontSet ProcessFonts = new();
    private static string? _overridePath;
    private static bool _defaultChosen;
    // Counts the default's choices, so that each engine's cached default follows a new override.
    private static int _choice;
    // The file of the default font; null for the built-in face.
    private static string? _defaultPath;

    /// <summary>One engine's fonts: each loaded once per path, and the built-in face.</summary>
    internal sealed class FontSet
    {
        public readonly Dictionary<string, Font> byPath = new(StringComparer.Ordinal);
        public readonly Font builtin = Font.NewBuiltin();
        public Font? chosenDefault;
        public int chosenFor = -1;
    }

    internal static FontSet Current() => EngineHost.current?.fonts ?? ProcessFonts;

    /// <summary>A font file to use instead of the system's; setting it chooses the default again.</summary>
    public static string? overridePath
    {
        get => _overridePath;
        set
        {
            lock (Gate)
            {
                _overridePath = value;
                _defaultChosen = false;
                _choice++;
            }
        }
    }

    /// <summary>The font for all text unless a widget names another.</summary>
    public static Font defaultFont => DefaultIn(Current());

    /// <summary>The default font of an engine, as <see cref="defaultFont"/> is while that engine is current.</summary>
    public static Font DefaultFor(EngineHost engine) => DefaultIn(engine.fonts);

    private static Font DefaultIn(FontSet fonts)
    {
        // Asked by every label each frame: the engine's cached default while no new override came.
        if (fonts.chosenDefault is { } chosen && fonts.chosenFor == Volatile.Read(ref _choice)) return chosen;
        lock (Gate)
        {
            fonts.chosenDefault = DefaultOf(fonts);
            fonts.chosenFor = _choice;
            return fonts.chosenDefault;
        }
    }

    private static Font DefaultOf(FontSet fonts)
    {
        if (!_defaultChosen)
        {
            _defaultPath = ChooseDefault(fonts);
            _defaultChosen = true;
        }
        if (_defaultPath is null) return fonts.builtin;
        try
        {
            return LoadUnlocked(fonts, _defaultPath);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The chosen file went away after another engine loaded it: this engine makes do without it.
            ConsoleLog.Warning($"default font not used: {ex.Message}");
            _defaultPath = null;
            return fonts.builtin;
        }
    }

    /// <summary>A font by file, loaded once per path.</summary>
    public static Font Load(string path)
    {
        var fonts = Current();
        lock (Gate) return LoadUnlocked(fonts, path);
    }

    /// <summary>The file of the first usable candidate (loaded into <paramref name="fonts"/>), or null for the built-in face.</summary>
    private static string? ChooseDefault(FontSet fonts)
    {
        foreach (var (path, source) in new[] { (_overridePath, "--font"), (Environment.GetEnvironmentVariable(EnvironmentVariable), EnvironmentVariable) })
        {
            if (string.IsNullOrWhiteSpace(path)) continue;
            try
            {
                LoadUnlocked(fonts, path);
                return Path.GetFullPath(path);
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
                LoadUnlocked(fonts, path);
                return Path.GetFullPath(path);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                ConsoleLog.Warning($"system font not used: {ex.Message}");
            }
        }
        ConsoleLog.Warning("no TrueType font found (install fonts-dejavu-core or give one with --font); text uses the built-in bitmap font");
        return null;
    }

    private static Font LoadUnlocked(FontSet fonts, string path)
    {
        var full = Path.GetFullPath(path);
        if (fonts.byPath.TryGetValue(full, out var font)) return font;
        font = Font.FromFile(full);
        fonts.byPath[full] = font;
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
