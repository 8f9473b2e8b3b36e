namespace Rampart.Lua.Binding;

/// <summary>
/// What <see cref="ClassBuilder{T}"/> does, written once for every class: the generic builder is a thin layer over
/// it, so that a class of a value type, whose generic code the JIT compiles for that type alone, costs little more
/// than the few public calls it makes.
/// </summary>
internal sealed class ClassMembers(LuaServer server, ClassInfo info, Type self)
{
    public ClassInfo Info { get; } = info;

    public string Member(string name) => $"{Info.Name}.{name}";

    public Thunk Made(Delegate body, string name, int firstArg, bool hasSelf) => ThunkFactory.Create(server, name, body, firstArg, hasSelf);

    public Thunk Bound(LuaCallable body, string name, int firstArg, bool hasSelf) =>
        ((Thunk)(body ?? throw new ArgumentNullException(nameof(body)))).Bind(server, name, firstArg, hasSelf);

    /// <summary>A getter and a setter, either of which may be missing, made into thunks for one member.</summary>
    public (Thunk? Getter, Thunk? Setter) Made(Delegate? get, Delegate? set, string name, bool hasSelf) =>
        (get is null ? null : Made(get, name, firstArg: 1, hasSelf), set is null ? null : Made(set, name, firstArg: 1, hasSelf));

    /// <summary>A typed getter and setter, either of which may be missing, bound to one member.</summary>
    public (Thunk? Getter, Thunk? Setter) Bound(LuaCallable? get, LuaCallable? set, string name, bool hasSelf) =>
        (get is null ? null : Bound(get, name, firstArg: 1, hasSelf), set is null ? null : Bound(set, name, firstArg: 1, hasSelf));

    public void AddCtor(Thunk thunk)
    {
        if (thunk.ResultType is not { } made || !self.IsAssignableFrom(made))
        {
            throw new ArgumentException($"a constructor of '{Info.Name}' must return a {self.Name}");
        }
        var ctor = Add(".ctor", thunk);
        LuaRegistry.SetField(server, Info.ClassMetatableRef, "__call", L => server.PushWrappedThunk(L, ctor));
    }

    public void AddStatic(string name, Thunk thunk)
    {
        var member = Add("static " + name, thunk);
        LuaRegistry.SetField(server, Info.ClassTableRef, name, L => server.PushWrappedThunk(L, member));
    }

    public void AddMethod(string name, Thunk thunk)
    {
        var member = Add("method " + name, thunk);
        LuaRegistry.SetField(server, Info.MethodsRef, name, L => server.PushWrappedThunk(L, member));
    }

    public void AddOperator(LuaOperator op, Func<string, Thunk> make)
    {
        var metamethod = Metamethod(op);
        var member = Add(metamethod, make(Member(metamethod)));
        LuaRegistry.SetField(server, Info.MetatableRef, metamethod, L => server.PushWrappedThunk(L, member));
    }

    /// <summary>A getter and a setter, either of which may be missing, into the tables <paramref name="getters"/> and <paramref name="setters"/>.</summary>
    public void AddAccessors(int getters, int setters, string key, (Thunk? Getter, Thunk? Setter) accessors)
    {
        var (getter, setter) = accessors;
        if (getter is not null)
        {
            LuaRegistry.SetField(server, getters, key, L => server.PushThunk(L, getter));
        }
        if (setter is not null)
        {
            LuaRegistry.SetField(server, setters, key, L => server.PushThunk(L, setter));
        }
    }

    /// <summary>The indexer's getter and setter, under "get" and "set" of the class's index table.</summary>
    public void AddIndexer((Thunk? Getter, Thunk? Setter) accessors)
    {
        AddAccessors(Info.IndexRef, Info.IndexRef, "get", (accessors.Getter, null));
        AddAccessors(Info.IndexRef, Info.IndexRef, "set", (null, accessors.Setter));
    }

    /// <summary>The typed getter and setter of an instance property or of the indexer, bound; <paramref name="arity"/> is the getter's.</summary>
    public (Thunk? Getter, Thunk? Setter) InstanceAccessors(string what, string name, LuaCallable? get, LuaCallable? set, int arity)
    {
        RequireShape(name, get, arity, set, arity + 1);
        RequireSelf(what, ((Thunk)(get ?? set)!).ParameterType(0), get is null ? nameof(set) : nameof(get));
        return Bound(get, set, name, hasSelf: true);
    }

    public void RequireSelf(string member, Type? first, string parameter)
    {
        if (first is null || !first.IsAssignableFrom(self))
        {
            throw new ArgumentException($"{member} must take the {self.Name} as its first parameter", parameter);
        }
    }

    /// <summary>A typed getter takes <paramref name="getArity"/> parameters and returns the value; a setter takes <paramref name="setArity"/>.</summary>
    public void RequireShape(string name, LuaCallable? get, int getArity, LuaCallable? set, int setArity)
    {
        if (get is Thunk getter && (getter.Arity != getArity || getter.ResultType is null))
        {
            throw new ArgumentException($"the getter of '{name}' must take {getArity} parameters and return the value", nameof(get));
        }
        if (set is Thunk setter && setter.Arity != setArity)
        {
            throw new ArgumentException($"the setter of '{name}' must take {setArity} parameters", nameof(set));
        }
    }

    public void RequireClassTable(string what)
    {
        if (Info.ClassTableRef == 0)
        {
            throw new InvalidOperationException($"'{Info.Name}' is a hidden class and cannot have {what}");
        }
    }

    public void RequireAccessor(string name, object? get, object? set)
    {
        if (get is null && set is null)
        {
            throw new ArgumentException($"'{name}' needs a getter, a setter or both");
        }
    }

    private Thunk Add(string key, Thunk thunk) => LuaRegistry.Join(Info.Overloads, key, thunk);

    private static string Metamethod(LuaOperator op) => op switch
    {
        LuaOperator.Add => "__add",
        LuaOperator.Subtract => "__sub",
        LuaOperator.Multiply => "__mul",
        LuaOperator.Divide => "__div",
        LuaOperator.Modulo => "__mod",
        LuaOperator.Power => "__pow",
        LuaOperator.Negate => "__unm",
        LuaOperator.FloorDivide => "__idiv",
        LuaOperator.Equal => "__eq",
        LuaOperator.LessThan => "__lt",
        LuaOperator.LessOrEqual => "__le",
        LuaOperator.Concat => "__concat",
        LuaOperator.Length => "__len",
        LuaOperator.ToString => "__tostring",
        _ => throw new ArgumentOutOfRangeException(nameof(op)),
    };
}
