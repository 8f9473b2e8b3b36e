namespace Rampart.Lua.Binding;

/// <summary>The registered types of one state, and which registered class serves a run-time type.</summary>
internal sealed class ClassTable
{
    private readonly Dictionary<Type, ClassInfo> registered = [];
    private readonly Dictionary<Type, ClassInfo?> resolved = [];

    public ClassInfo? Get(Type type) => registered.GetValueOrDefault(type);

    public void Add(ClassInfo info)
    {
        registered.Add(info.Type, info);
        resolved.Clear();
    }

    /// <summary>
    /// The class of <paramref name="type"/> or of its nearest registered base, with its members registered (an
    /// instance is about to go to Lua); null when none is registered.
    /// </summary>
    public ClassInfo? Find(Type type)
    {
        var info = Nearest(type);
        info?.EnsureMembers();
        return info;
    }

    /// <summary>The class of <paramref name="type"/> or of its nearest registered base, as it stands.</summary>
    public ClassInfo? Nearest(Type type)
    {
        if (resolved.TryGetValue(type, out var info))
        {
            return info;
        }
        for (var t = type; t is not null && info is null; t = t.BaseType)
        {
            info = registered.GetValueOrDefault(t);
        }
        resolved[type] = info;
        return info;
    }

    public string NameOf(Type type) => Nearest(type)?.Name ?? type.Name;
}
