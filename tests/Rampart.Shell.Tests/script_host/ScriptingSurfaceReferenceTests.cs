/*
 * Compares docs/scripting-surface.md with the text that ScriptSurface.reference gives, and writes
 * that text to the file first when the environment variable is set to 1.
 */
using Rampart.Testing;
using Rampart.Shell.script_host;

namespace Rampart.Shell.Tests.script_host;

public sealed class ScriptingSurfaceReferenceTests
{
    private const string Rewrite = "RAMPART_WRITE_SURFACE_REFERENCE";

    [Fact]
    public void The_committed_reference_is_what_the_declarations_give()
    {
        var path = Path.Combine(RepositoryFolder.path, "docs", "scripting-surface.md");
        if (Environment.GetEnvironmentVariable(Rewrite) == "1")
        {
            File.WriteAllText(path, ScriptSurface.reference);
        }
        // A missing file counts as empty, and CRLF becomes LF so that a checkout's line endings
        // make no difference.
        var committed = File.Exists(path) ? File.ReadAllText(path).Replace("\r\n", "\n") : "";
        Assert.True(committed == ScriptSurface.reference,
            $"docs/scripting-surface.md differs from the declarations: rewrite it with {Rewrite}=1 and this test");
    }
}
