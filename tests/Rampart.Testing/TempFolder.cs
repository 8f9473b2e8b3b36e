namespace Rampart.Testing;

/// <summary>Fresh temporary folders for tests, removed afterwards.</summary>
public static class TempFolder
{
    public static string Create(string prefix)
    {
        var path = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Delete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (IOException) { /* a file still open by a crashed test is left for the OS to clean */ }
        catch (UnauthorizedAccessException) { }
    }
}
