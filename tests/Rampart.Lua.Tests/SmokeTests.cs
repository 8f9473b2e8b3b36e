/*
 * Checks in one pass that a registered class is usable from Lua through its constructor, method,
 * property and static function.
 */
namespace Rampart.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var server = Servers.Create(r => r.Class<System.Text.StringBuilder>("SB")
            .Ctor(() => new System.Text.StringBuilder())
            .Method("Append", (System.Text.StringBuilder b, string s) => b.Append(s))
            .Property("Length", b => b.Length)
            .Static("Add", (double a, double b) => a + b));
        Assert.Equal(3L, server.Eval("return 1 + 2"));
        Assert.Equal(5.0, server.Eval("return SB.Add(2, 3)"));
        // Append returns the builder, which Lua can call again: 3 + 3 characters.
        Assert.Equal(6L, server.Eval("local b = SB() b:Append('abc'):Append('def') return b.Length"));
        var e = Assert.Throws<LuaException>(() => server.DoString("SB.Add(1, 'x')"));
        // The text names the argument by position.
        Assert.Equal("chunk:1: bad argument #2 to 'SB.Add' (number expected, got string)", e.Message);
    }
}
