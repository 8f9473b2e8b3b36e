/*
 * Enum that scripts reach as LuaRunMode, while error messages call it Kind.
 */
namespace Rampart.Lua.Tests.Fixtures;

public enum Kind
{
    Editor = 0,
    AssetBundle = 1,
}
