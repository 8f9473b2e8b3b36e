using System.Globalization;

namespace Rampart.Engine.Bundles;

/// <summary>The free-space check made before a bundle is written into the cache.</summary>
internal static class DiskSpace
{
    /// <summary>Null when the disk of <paramref name="folder"/> can take <paramref name="needed"/> more bytes and keep the reserve; else why not.</summary>
    public static string? Check(string folder, long needed, long reserve, string source)
    {
        long free;
        try { free = new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException) { return null; }
        // Saturated: a length a server made up must not wrap round into a small need.
        var wanted = needed > long.MaxValue - reserve ? long.MaxValue : needed + reserve;
        if (free >= wanted) return null;
        return $"not enough free disk space to download '{source}': {Megabytes(wanted)} needed (with {Megabytes(reserve)} kept free), "
            + $"{Megabytes(free)} free, {Megabytes(wanted - free)} missing";
    }

    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
