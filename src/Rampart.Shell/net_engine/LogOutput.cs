using System.Text;
using Rampart.Engine;
using Rampart.Engine.Logging;

namespace NetEngine;

/// <summary>Writes a text file into the folder that holds the app's data folder.</summary>
public static class LogOutput
{
    /// <summary>The list, in the data folder, of the names this class has written (one a line).</summary>
    internal const string WrittenListName = "LogOutput.written";

    /// <summary>
    /// Replaces the file <paramref name="fileName"/> in the data folder's parent with <paramref name="text"/> (UTF-8).
    /// A name that could leave that folder (a separator, "..") is refused with a logged error. That folder is
    /// shared with other programs (the user's application-data folder), so a file already there is replaced only
    /// when this class wrote it (the names it wrote are listed in the data folder); another is refused the same way.
    /// </summary>
    public static void Log(string text, string fileName)
    {
        var dataPath = EngineHost.RequireCurrent().dataPath;
        var folder = Path.GetFullPath(Path.Combine(dataPath, ".."));
        if (refusal(fileName) is { } reason)
        {
            ConsoleLog.Error($"LogOutput: refused file name '{fileName}': {reason}");
            return;
        }
        var path = Path.Combine(folder, fileName);
        var written = Path.Combine(dataPath, WrittenListName);
        try
        {
            var ours = File.Exists(written) ? File.ReadAllLines(written) : [];
            var known = ours.Contains(fileName, StringComparer.Ordinal);
            if (!known && Path.Exists(path))
            {
                ConsoleLog.Error($"LogOutput: refused file name '{fileName}': a file of that name that LogOutput did not write is there already");
                return;
            }
            // Listed before it is written: a crash in between leaves a name listed, never a file of ours unlisted.
            if (!known) File.AppendAllLines(written, [fileName]);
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
        if (fileName.Any(char.IsControl)) return "it holds a control character";
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return "it holds a character not allowed in file names";
        return null;
    }
}
