/*
 * Fixture with one lowercase method, registered under a dotted namespace path.
 */
namespace Rampart.Lua.Tests.Fixtures;

public sealed class Wrapper
{
    public string host() => "localhost";
}
