/*
 * Compares the text ThunkFamilies generates with the files in the repository, so that editing
 * either without the other fails the test.
 */
using Rampart.Testing;
using Rampart.LuaThunkGen;

namespace Rampart.Lua.Tests;

/// <summary>The per-arity families in the sources are what their template writes.</summary>
public sealed class GeneratedFamiliesTests
{
    [Fact]
    public void The_committed_files_equal_what_the_generator_writes()
    {
        var root = new DirectoryInfo(RepositoryFolder.path);
        foreach (var (path, text) in ThunkFamilies.Files())
        {
            // Only the committed side is normalised, so the generator's text must itself use \n.
            var committed = File.ReadAllText(Path.Combine(root.FullName, path)).ReplaceLineEndings("\n");
            Assert.True(committed == text, $"{path} differs from its template: run `dotnet run --project tools/Rampart.LuaThunkGen`");
        }
    }
}
