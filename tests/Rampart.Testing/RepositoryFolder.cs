namespace Rampart.Testing;

/// <summary>The repository the tests were built from: the folder holding Rampart.slnx above the test binaries.</summary>
public static class RepositoryFolder
{
    public static string path
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Rampart.slnx"))) return dir.FullName;
            }
            throw new DirectoryNotFoundException("no Rampart.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>, replacing what is there.</summary>
    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
