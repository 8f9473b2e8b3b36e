namespace Rampart.Engine.Resources;

/// <summary>
/// Checks relative asset paths from outside input ("Text/baselocalize", "ui/main.bundle") so that they name
/// something inside their root folder: '/'-separated, no empty, "." or ".." parts, not rooted, no '\\' or ':'
/// (so a path means the same on every platform), no control characters.
/// </summary>
internal static class AssetPath
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>; throws <see cref="ArgumentException"/> when it could leave it.</summary>
    public static string Resolve(string root, string relative, string what)
    {
        ArgumentNullException.ThrowIfNull(relative);
        var reason = Check(relative);
        if (reason is not null) throw new ArgumentException($"{what} '{relative}' {reason}", nameof(relative));
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        // The checks above already rule this out; this guards the rule itself.
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ArgumentException($"{what} '{relative}' leaves its folder", nameof(relative));
        return full;
    }

    private static string? Check(string relative)
    {
        if (relative.Length == 0) return "is empty";
        if (relative.Contains('\\')) return "must use '/' as its separator";
        if (relative.Contains(':')) return "must not contain ':'";
        if (relative.Any(char.IsControl)) return "contains a control character";
        if (relative.StartsWith('/') || Path.IsPathRooted(relative)) return "must be relative";
        foreach (var part in relative.Split('/'))
        {
            if (part.Length == 0) return "has an empty part";
            if (part is "." or "..") return $"must not contain '{part}'";
        }
        return null;
    }
}
