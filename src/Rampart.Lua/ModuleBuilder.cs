using Rampart.Lua.Binding;
using Rampart.Lua.Native;

namespace Rampart.Lua;

/// <summary>Fills the table of a module offered to <c>require</c>.</summary>
public sealed class ModuleBuilder
{
    private readonly LuaServer server;
    private readonly Dictionary<string, List<Thunk>> overloads = new(StringComparer.Ordinal);

    internal ModuleBuilder(LuaServer server, LuaRegistry registry, string name, int tableRef)
    {
        this.server = server;
        Registry = registry;
        Name = name;
        TableRef = tableRef;
    }

    /// <summary>The registry, for the classes of the values the module hands out.</summary>
    public LuaRegistry Registry { get; }

    /// <summary>The module name given to <c>require</c>.</summary>
    public string Name { get; }

    internal int TableRef { get; }

    /// <summary>Adds a function (or another overload of it) taking and returning the delegate's types.</summary>
    public ModuleBuilder Function(string name, Delegate body) =>
        AddFunction(name, ThunkFactory.Create(server, $"{Name}.{name}", body, 1, false));

    /// <summary><see cref="Function(string, Delegate)"/> with a typed body, which registers without reflection.</summary>
    public ModuleBuilder Function(string name, LuaCallable body) =>
        AddFunction(name, ((Thunk)(body ?? throw new ArgumentNullException(nameof(body)))).Bind(server, $"{Name}.{name}", 1, false));

    private ModuleBuilder AddFunction(string name, Thunk thunk)
    {
        var joined = LuaRegistry.Join(overloads, name, thunk);
        LuaRegistry.SetField(server, TableRef, name, L => server.PushWrappedThunk(L, joined));
        return this;
    }

    internal void Push(IntPtr L) => LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, TableRef);
}
