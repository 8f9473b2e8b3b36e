using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>Every registration of the scripting surface, in the order they run: base classes before derived ones.</summary>
public static class ScriptSurface
{
    public static IReadOnlyList<Action<LuaRegistry>> registrations { get; } =
    [
        EngineSurface.Register,
        ScriptHostSurface.Register,
        StartupSurface.Register,
    ];
}
