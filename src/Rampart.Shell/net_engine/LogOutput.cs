using System.Text;
using Rampart.Engine;
using Rampart.Engine.Logging;

namespace NetEngine;

/// <summary>Writes a text file into the folder that holds the app's data folder.</summary>
public static class LogOutput
{
    /// <summary>
    /// Replaces the file <paramref name="fileName"/> in the data folder's parent with <paramref name="text"/> (UTF-8).
    /// A name that could leave that folder (a separator, "..") is refused with a logged error.
    /// </summary>
    public static void Log(string text, string fileName)
    {
        var folder = Path.GetFullPath(Path.Combine(EngineHost.RequireCurrent().dataPath, ".."));
        if (refusal(fileName) is { } reason)
        {
            ConsoleLog.Error($"LogOutput: refused file name '{fileName}': {reason}");
            return;
        }
        var path = Path.Combine(folder, fileName);
        try
        {
            if (File.Exists(path)) File.Delete(path);
            File.WriteAllText(path, text, new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"LogOutput: cannot write '{path}': {ex.Message}");
        }
    }

    private static string? refusal(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) return "it is empty";
        if (fileName.Contains('/') || fileName.Contains('\\')) return "it holds a path separator";
        if (fileName == "." || fileName.Contains("..", StringComparison.Ordinal)) return "it holds \"..\"";
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return "it holds a character not allowed in file names";
        return null;
    }
}
