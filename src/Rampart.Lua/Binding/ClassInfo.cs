namespace Rampart.Lua.Binding;

/// <summary>
/// A registered C# type in one Lua state: its name, the Lua tables that hold its members (as registry
/// references) and the thunks registered under each member name, so that a later overload joins the earlier ones.
/// </summary>
internal sealed class ClassInfo(Type type, string name)
{
    public Type Type { get; } = type;

    /// <summary>The path scripts reach the class by ("NetEngine.io.NetEngineWrapper"), or its name when hidden.</summary>
    public string Name { get; } = name;

    public int MetatableRef { get; set; }

    public int MethodsRef { get; set; }

    public int GettersRef { get; set; }

    public int SettersRef { get; set; }

    /// <summary>A table with the integer indexer's "get" and "set" thunks, when registered.</summary>
    public int IndexRef { get; set; }

    /// <summary>
    /// The class table (holding static methods and nested classes); zero for a class that scripts can hold
    /// instances of but cannot reach by name.
    /// </summary>
    public int ClassTableRef { get; set; }

    public int ClassMetatableRef { get; set; }

    public int StaticGettersRef { get; set; }

    public int StaticSettersRef { get; set; }

    public Dictionary<string, List<Thunk>> Overloads { get; } = new(StringComparer.Ordinal);

    /// <summary>The registered class of the nearest base type, whose members the instances inherit.</summary>
    public ClassInfo? Base { get; init; }

    private Action? pendingMembers;
    private bool membersReady;

    /// <summary>
    /// Members to register on first use rather than with the state: when an instance goes to Lua, or a script
    /// first uses the class table.
    /// </summary>
    public void DeferMembers(Action register)
    {
        pendingMembers = register;
        membersReady = false;
    }

    /// <summary>Registers the deferred members of this class and of its bases, once.</summary>
    public void EnsureMembers()
    {
        if (membersReady)
        {
            return;
        }
        membersReady = true;
        Base?.EnsureMembers();
        var register = pendingMembers;
        pendingMembers = null;
        register?.Invoke();
    }
}
