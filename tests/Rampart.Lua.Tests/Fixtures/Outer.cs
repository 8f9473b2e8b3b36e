/*
 * Pairs a static property with a nested class, to exercise dotted Lua names.
 */
namespace Rampart.Lua.Tests.Fixtures;

public sealed class Outer
{
    public static string Version => "outer";

    public sealed class Inner
    {
        public int Value { get; set; } = 7;
    }
}
