using System.Text;
using Rampart.Engine.Logging;
using Rampart.Engine.Platform;
using Rampart.Lua;

namespace Rampart.Shell.platform;

/// <summary>
/// A small text cache in the data folder: one file per chat conversation, under the player id and the friend id.
/// Those ids come from the server and from other players, so a name that could leave the cache folder is refused.
/// </summary>
public sealed class NativeCacheUtil
{
    private const string TextFolder = "Text/";
    private const string StagingFolder = "Text.writing/";

    // Names are checked by the strictest common rules (Windows'), so the cache behaves alike on every desktop.
    private static readonly char[] InvalidNameChars =
        [.. Path.GetInvalidFileNameChars().Union("\\/:*?\"<>|").Union(Enumerable.Range(0, 32).Select(c => (char)c))];

    /// <summary>The cache folder: the data folder followed by "/Cache/".</summary>
    public static string CACHE_ROOT => Application.dataPath + "/Cache/";

    /// <summary>The text of a cache file named relative to the text folder; empty text when there is none.</summary>
    public static string ReadText(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || !IsSafeRelativeName(fileName, "read")) return "";
        Directory.CreateDirectory(CACHE_ROOT + TextFolder);
        var path = CACHE_ROOT + TextFolder + fileName;
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";
    }

    /// <summary>Replaces the content of a cache file named relative to the text folder.</summary>
    public static void WriteText(string? fileName, string? value)
    {
        if (string.IsNullOrEmpty(fileName) || value is null || !IsSafeRelativeName(fileName, "write")) return;
        Directory.CreateDirectory(CACHE_ROOT + TextFolder);
        var path = CACHE_ROOT + TextFolder + fileName;
        // Written aside and renamed over the old file, so a write cut short (a full disk, a crash) keeps the old
        // text. The staging folder sits beside the text folder, where no name a caller gives can reach.
        Directory.CreateDirectory(CACHE_ROOT + StagingFolder);
        var staged = CACHE_ROOT + StagingFolder + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllText(staged, value, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(staged, path, overwrite: true);
        }
        finally
        {
            File.Delete(staged);
        }
    }

    public static string ReadChatText(string? playerID, string? friendID)
    {
        if (!IsSafeId(playerID, "player", "read") || !IsSafeId(friendID, "friend", "read")) return "";
        Directory.CreateDirectory(CACHE_ROOT + TextFolder + playerID + "/");
        return ReadText(playerID + "/" + friendID);
    }

    public static void WriteChatText(string? playerID, string? friendID, string? value)
    {
        if (!IsSafeId(playerID, "player", "write") || !IsSafeId(friendID, "friend", "write")) return;
        Directory.CreateDirectory(CACHE_ROOT + TextFolder + playerID + "/");
        WriteText(playerID + "/" + friendID, value);
    }

    /// <summary>
    /// Creates an empty file when there is none. The path is a full path inside <see cref="CACHE_ROOT"/> or one
    /// relative to it; any other (outside the cache, through "..", through a link) is refused with an
    /// <see cref="ArgumentException"/>: scripts give these paths, and the cache is all they are for.
    /// </summary>
    public static void TouchFile(string path)
    {
        var full = InsideCache(path);
        if (!File.Exists(full)) File.WriteAllBytes(full, []);
    }

    /// <summary>Creates the folder when there is none; the path is confined as for <see cref="TouchFile"/>.</summary>
    public static void TouchDirectory(string path) => Directory.CreateDirectory(InsideCache(path));

    private static string InsideCache(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var (full, error) = new ScriptFolder(CACHE_ROOT, "cache folder").ResolveFullOrRelative(path);
        return full ?? throw new ArgumentException(error);
    }

    private static bool IsSafeId(string? id, string whose, string action)
    {
        if (id is not null && IsSafeName(id)) return true;
        ConsoleLog.Warning($"chat cache: refused to {action} with {whose} id '{id}': it is empty, names a folder or is not a plain file name");
        return false;
    }

    private static bool IsSafeRelativeName(string fileName, string action)
    {
        if (fileName.Split('/').All(IsSafeName)) return true;
        ConsoleLog.Warning($"chat cache: refused to {action} '{fileName}': it would leave the cache folder, names a folder or is not a plain file name");
        return false;
    }

    // "." names the folder it stands in; any name with ".." could climb out of it.
    private static bool IsSafeName(string name) =>
        name.Length > 0 && name != "." && !name.Contains("..", StringComparison.Ordinal) && name.IndexOfAny(InvalidNameChars) < 0;
}
