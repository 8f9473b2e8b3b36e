using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>
/// The scripting surface: one registration per declared class, bases first, generated from the declarations in
/// <c>surface/*.surface</c> (see docs/scripting-surface.md).
/// </summary>
public static class ScriptSurface
{
    public static IReadOnlyList<Action<LuaRegistry>> registrations => GeneratedSurface.registrations;

    public static IReadOnlyList<SurfaceClass> classes => GeneratedSurface.classes;

    public static IReadOnlyList<SurfaceMember> members => GeneratedSurface.members;

    /// <summary>The Markdown of docs/scripting-surface.md, written from the same declarations.</summary>
    public static string reference => GeneratedSurface.reference;
}
