namespace Rampart.Lua;

/// <summary>
/// A folder scripts' file access is confined to (the scripts folder of the file functions, the chat cache...).
/// A path is taken relative to the folder, normalised, and refused when it leaves the folder, is absolute, or
/// passes through a link (a link could lead anywhere). Messages name paths as the script gave them, never the
/// folder's place on the device, and the folder by <paramref name="folderName"/>. A null folder refuses every path.
/// </summary>
public sealed class ScriptFolder(string? root, string folderName = "scripts folder")
{
    private readonly string? root = root is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    /// <summary>The full path for <paramref name="name"/>, or null and the reason it is refused.</summary>
    public (string? Full, string? Error) Resolve(string name)
    {
        if (root is null)
        {
            return (null, "scripts have no file access here");
        }
        if (name.Length == 0 || name.Contains('\0'))
        {
            return (null, $"'{name}' is not a file name");
        }
        if (Path.IsPathRooted(name))
        {
            return (null, $"'{name}' is outside the {folderName} (paths are relative to it)");
        }
        return Inside(name, Path.GetFullPath(Path.Combine(root, name)));
    }

    /// <summary>
    /// As <see cref="Resolve"/>, but an absolute path is taken too when it lies inside the folder (for members
    /// given full paths built from the folder's own), and the folder itself resolves to itself.
    /// </summary>
    public (string? Full, string? Error) ResolveFullOrRelative(string name)
    {
        if (root is null || name.Length == 0 || name.Contains('\0') || !Path.IsPathRooted(name))
        {
            return Resolve(name);
        }
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(name));
        return full == root ? (full, null) : Inside(name, full);
    }

    private (string? Full, string? Error) Inside(string name, string full)
    {
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return (null, $"'{name}' is outside the {folderName}");
        }
        for (var at = full.Length; at > root!.Length; at = full.LastIndexOf(Path.DirectorySeparatorChar, at - 1))
        {
            var part = full[..at];
            FileSystemInfo info = Directory.Exists(part) ? new DirectoryInfo(part) : new FileInfo(part);
            if (info.LinkTarget is not null)
            {
                return (null, $"'{name}' goes through a link, which scripts may not follow");
            }
        }
        return (full, null);
    }
}
