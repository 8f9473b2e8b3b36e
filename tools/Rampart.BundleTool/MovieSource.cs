using System.Diagnostics;
using System.Text.Json;
using Rampart.Engine.Movies;

namespace Rampart.BundleTool;

/// <summary>
/// Movie assets from their sources: a folder <c>NAME.movie/</c> of JPEG frames (<c>frames/*.jpg</c>, shown in
/// name order at the <c>fps</c> of its <c>movie.json</c>) with an optional <c>sound.ogg</c>, or a movie file
/// (<c>.mp4</c>, <c>.webm</c>, <c>.ogv</c>) that the ffmpeg program turns into such frames and sound.
/// </summary>
internal static class MovieSource
{
    public const string FolderSuffix = ".movie";
    public const string SettingsFile = "movie.json";
    public const string SoundFile = "sound.ogg";
    public const string FramesFolder = "frames";
    public static readonly string[] FileExtensions = [".mp4", ".webm", ".ogv"];

    /// <summary>Frames per second a converted movie file gets.</summary>
    public const int ConvertedFps = 30;

    /// <summary>The movie folder (relative, ending in <c>.movie</c>) that holds <paramref name="relative"/>, or null.</summary>
    public static string? FolderOf(string relative)
    {
        var parts = relative.Split('/');
        for (var i = 0; i < parts.Length - 1; i++)
            if (parts[i].EndsWith(FolderSuffix, StringComparison.Ordinal)) return string.Join('/', parts[..(i + 1)]);
        return null;
    }

    public static bool IsMovieFile(string relative) =>
        FileExtensions.Contains(Path.GetExtension(relative).ToLowerInvariant());

    /// <summary>The stored movie of a <c>NAME.movie</c> folder; throws <see cref="ArgumentException"/> naming the fault.</summary>
    public static byte[] FromFolder(string folder)
    {
        var settingsPath = Path.Combine(folder, SettingsFile);
        if (!File.Exists(settingsPath)) throw new ArgumentException($"a movie folder needs a {SettingsFile} with its frame rate, as {{\"fps\": 24}}");
        double fps;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(settingsPath));
            fps = doc.RootElement.GetProperty("fps").GetDouble();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ArgumentException($"{SettingsFile} is not {{\"fps\": number}}: {ex.Message}");
        }
        if (!(fps is > 0 and <= 240)) throw new ArgumentException($"{SettingsFile} gives {fps} frames per second; 0 < fps <= 240");
        var framesFolder = Path.Combine(folder, FramesFolder);
        var frameFiles = Directory.Exists(framesFolder)
            ? Directory.EnumerateFiles(framesFolder).Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToArray()
            : [];
        if (frameFiles.Length == 0) throw new ArgumentException($"a movie folder needs its JPEG frames in {FramesFolder}/");

        var frames = new List<MovieFormat.Frame>(frameFiles.Length);
        int width = 0, height = 0;
        for (var i = 0; i < frameFiles.Length; i++)
        {
            var jpeg = File.ReadAllBytes(frameFiles[i]);
            var name = $"{FramesFolder}/{Path.GetFileName(frameFiles[i])}";
            if (jpeg.Length < 3 || jpeg[0] != 0xFF || jpeg[1] != 0xD8 || jpeg[2] != 0xFF) throw new ArgumentException($"{name} is not a JPEG file");
            using var stream = new MemoryStream(jpeg);
            var info = StbImageSharp.ImageInfo.FromStream(stream) ?? throw new ArgumentException($"{name} is not a readable JPEG file");
            if (i == 0) (width, height) = (info.Width, info.Height);
            else if (info.Width != width || info.Height != height)
                throw new ArgumentException($"{name} is {info.Width}x{info.Height}, the first frame {width}x{height}; every frame needs one size");
            frames.Add(new MovieFormat.Frame((uint)Math.Round(i * 1000 / fps), jpeg));
        }
        var soundPath = Path.Combine(folder, SoundFile);
        var sound = File.Exists(soundPath) ? File.ReadAllBytes(soundPath) : null;
        if (sound is not null)
        {
            try { _ = Rampart.Engine.Audio.AudioClip.FromOgg(sound, SoundFile); }
            catch (InvalidDataException ex) { throw new ArgumentException($"{SoundFile} is not Ogg Vorbis: {ex.Message}"); }
        }
        using var output = new MemoryStream();
        MovieFormat.Write(output, width, height, (uint)Math.Round(frames.Count * 1000 / fps), frames, sound);
        return output.ToArray();
    }

    /// <summary>
    /// Converts a movie file with ffmpeg (<paramref name="ffmpeg"/>, the program's path; null when it is not
    /// installed) into frames and sound, then stores them as a movie folder would be.
    /// </summary>
    public static byte[] Convert(string file, string? ffmpeg)
    {
        if (ffmpeg is null)
            throw new ArgumentException($"converting a movie file needs the ffmpeg program, which is not installed on this machine; install it, or give the movie as a NAME{FolderSuffix} folder of JPEG frames");
        var work = Directory.CreateTempSubdirectory("rampart-movie-");
        try
        {
            var frames = Directory.CreateDirectory(Path.Combine(work.FullName, FramesFolder)).FullName;
            var input = Path.GetFullPath(file); // absolute, so a name starting with '-' is never read as an option
            Run(ffmpeg, ["-v", "error", "-nostdin", "-i", input, "-an", "-vf", $"fps={ConvertedFps}", "-q:v", "3", Path.Combine(frames, "%06d.jpg")]);
            if (HasSound(ffmpeg, input)) Run(ffmpeg, ["-v", "error", "-nostdin", "-i", input, "-vn", "-c:a", "libvorbis", "-q:a", "4", Path.Combine(work.FullName, SoundFile)]);
            File.WriteAllText(Path.Combine(work.FullName, SettingsFile), $"{{\"fps\": {ConvertedFps}}}");
            return FromFolder(work.FullName);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>The ffmpeg program on the search path, or null.</summary>
    public static string? FindFfmpeg(string? searchPath)
    {
        foreach (var dir in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in OperatingSystem.IsWindows() ? new[] { "ffmpeg.exe" } : ["ffmpeg"])
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    private static bool HasSound(string ffmpeg, string input)
    {
        // ffmpeg -i with no output lists the streams on stderr and exits non-zero; only the listing matters here.
        var (_, errors) = Start(ffmpeg, ["-hide_banner", "-nostdin", "-i", input]);
        return errors.Contains("Audio:", StringComparison.Ordinal);
    }

    private static void Run(string ffmpeg, string[] arguments)
    {
        var (code, errors) = Start(ffmpeg, arguments);
        if (code != 0) throw new ArgumentException($"ffmpeg could not convert it (exit code {code}): {errors.Trim()}");
    }

    private static (int code, string errors) Start(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new ArgumentException($"ffmpeg ({program}) could not be started");
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors.GetAwaiter().GetResult());
    }
}
