namespace Rampart.Lua;

/// <summary>
/// A module implemented in C# and offered to <c>require</c> under <paramref name="Name"/>; <paramref name="Open"/>
/// fills the module table once, when the server initialises.
/// </summary>
public sealed record LuaModule(string Name, Action<ModuleBuilder> Open);
