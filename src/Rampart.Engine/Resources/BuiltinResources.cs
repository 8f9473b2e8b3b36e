using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Resources;

/// <summary>
/// Read-only data built into the app: the files of the built-in folder (<see cref="EngineOptions.builtinPath"/>),
/// looked up by a '/'-separated path without extension, case-sensitive on every platform.
/// </summary>
/// <remarks>
/// "Text/baselocalize" finds Text/baselocalize.txt, .json, .bytes or any other extension. When several files
/// share the name, the first in the order .txt, .json, .bytes, then the other extensions in ordinal order wins,
/// and a warning names them all. A path that could leave the folder throws <see cref="ArgumentException"/>.
/// Object templates are returned as their JSON text or bytes.
/// </remarks>
public static class BuiltinResources
{
    private static readonly string[] PreferredExtensions = [".txt", ".json", ".bytes"];

    /// <summary>The built-in folder of the running engine.</summary>
    public static string root => Path.GetFullPath(EngineHost.RequireCurrent().options.builtinPath);

    /// <summary>The text of the asset at <paramref name="path"/> (UTF-8 unless it starts with another byte order mark), or null when there is none.</summary>
    public static string? LoadText(string path) => FindFile(path) is { } file ? File.ReadAllText(file) : null;

    /// <summary>The bytes of the asset at <paramref name="path"/>, or null when there is none.</summary>
    public static byte[]? LoadBytes(string path) => FindFile(path) is { } file ? File.ReadAllBytes(file) : null;

    /// <summary>
    /// The asset at <paramref name="path"/> as an object: a <see cref="Texture"/> for a PNG or JPEG file, else a
    /// <see cref="TextAsset"/> of its bytes; null when there is none. Throws <see cref="InvalidDataException"/> for an
    /// image that cannot be decoded.
    /// </summary>
    public static object? Load(string path)
    {
        if (FindFile(path) is not { } file) return null;
        var bytes = File.ReadAllBytes(file);
        return Path.GetExtension(file).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg"
            ? Texture.FromImageBytes(bytes, path)
            : new TextAsset(path, bytes);
    }

    /// <summary>
    /// The asset paths (without extension, ordinal order, each once) of the files directly in <paramref name="folder"/>;
    /// "" is the built-in folder itself. Empty when the folder does not exist.
    /// </summary>
    public static string[] List(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var top = root;
        var directory = folder.Length == 0 ? top : AssetPath.Resolve(top, folder, "built-in folder");
        if (!Directory.Exists(directory)) return [];
        var prefix = folder.Length == 0 ? "" : folder + "/";
        return Directory.EnumerateFiles(directory)
            .Select(Path.GetFileNameWithoutExtension)
            .Where(name => !string.IsNullOrEmpty(name))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .Select(name => prefix + name)
            .ToArray();
    }

    /// <summary>The file an asset path resolves to, or null when there is none.</summary>
    internal static string? FindFile(string path)
    {
        var full = AssetPath.Resolve(root, path, "built-in asset path");
        var directory = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(directory)) return null;
        var name = Path.GetFileName(full);
        var candidates = Directory.EnumerateFiles(directory)
            .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.Ordinal))
            .OrderBy(f => Rank(Path.GetExtension(f)))
            .ThenBy(f => Path.GetExtension(f), StringComparer.Ordinal)
            .ToArray();
        if (candidates.Length > 1)
            ConsoleLog.Warning($"built-in asset '{path}' matches several files ({string.Join(", ", candidates.Select(Path.GetFileName))}); using {Path.GetFileName(candidates[0])}");
        return candidates.FirstOrDefault();
    }

    private static int Rank(string extension)
    {
        var i = Array.IndexOf(PreferredExtensions, extension);
        return i < 0 ? PreferredExtensions.Length : i;
    }
}
