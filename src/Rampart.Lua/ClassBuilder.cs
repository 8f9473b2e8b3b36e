using Rampart.Lua.Binding;

namespace Rampart.Lua;

/// <summary>
/// Lists the members of a registered class, each as a delegate compiled into a typed thunk once, here:
/// <code>
/// registry.Class&lt;Point&gt;("Point")
///     .Ctor((double x, double y) =&gt; new Point(x, y))
///     .Static("Distance", (Point a, Point b) =&gt; Point.Distance(a, b))
///     .Method("Scale", (Point p, double k) =&gt; p.Scale(k))
///     .Property("X", p =&gt; p.X, (p, v) =&gt; p.X = v);
/// </code>
/// Registering a name again adds an overload; the call picks the one that fits the Lua argument types.
/// </summary>
public sealed class ClassBuilder<T>
{
    private readonly LuaServer server;

    internal ClassBuilder(LuaServer server, ClassInfo info)
    {
        this.server = server;
        Info = info;
    }

    internal ClassInfo Info { get; }

    /// <summary>A constructor: calling the class table with these arguments returns a new instance.</summary>
    public ClassBuilder<T> Ctor(Delegate create)
    {
        RequireClassTable("a constructor");
        return AddCtor(ThunkFactory.Create(server, Info.Name, create, firstArg: 2, hasSelf: false));
    }

    /// <summary><see cref="Ctor(Delegate)"/> with a typed body.</summary>
    public ClassBuilder<T> Ctor(LuaCallable create)
    {
        RequireClassTable("a constructor");
        return AddCtor(Bind(create, Info.Name, firstArg: 2, hasSelf: false));
    }

    /// <summary>A static method, called on the class table.</summary>
    public ClassBuilder<T> Static(string name, Delegate body)
    {
        RequireClassTable("static members");
        return AddStatic(name, ThunkFactory.Create(server, Member(name), body, firstArg: 1, hasSelf: false));
    }

    /// <summary><see cref="Static(string, Delegate)"/> with a typed body.</summary>
    public ClassBuilder<T> Static(string name, LuaCallable body)
    {
        RequireClassTable("static members");
        return AddStatic(name, Bind(body, Member(name), firstArg: 1, hasSelf: false));
    }

    /// <summary>An instance method; the delegate's first parameter is the instance (<typeparamref name="T"/> or a base).</summary>
    public ClassBuilder<T> Method(string name, Delegate body)
    {
        var self = body.GetType().GetMethod("Invoke")!.GetParameters();
        RequireSelf($"method '{Member(name)}'", self.Length == 0 ? null : self[0].ParameterType, nameof(body));
        return AddMethod(name, ThunkFactory.Create(server, Member(name), body, firstArg: 1, hasSelf: true));
    }

    /// <summary><see cref="Method(string, Delegate)"/> with a typed body.</summary>
    public ClassBuilder<T> Method(string name, LuaCallable body)
    {
        var thunk = (Thunk)body;
        RequireSelf($"method '{Member(name)}'", thunk.Arity == 0 ? null : thunk.ParameterType(0), nameof(body));
        return AddMethod(name, Bind(body, Member(name), firstArg: 1, hasSelf: true));
    }

    /// <summary>
    /// A field or property: readable when <paramref name="get"/> is given, writable when <paramref name="set"/>
    /// is. A delegate-typed property accepts a Lua function, called with the delegate's arguments.
    /// </summary>
    public ClassBuilder<T> Property<TValue>(string name, Func<T, TValue>? get, Action<T, TValue>? set = null)
    {
        RequireAccessor(name, get, set);
        return AddProperty(
            name,
            get is null ? null : ThunkFactory.Create(server, Member(name), get, firstArg: 1, hasSelf: true),
            set is null ? null : ThunkFactory.Create(server, Member(name), set, firstArg: 1, hasSelf: true));
    }

    /// <summary>
    /// <see cref="Property{TValue}(string, Func{T, TValue}, Action{T, TValue})"/> with typed bodies: the getter takes
    /// the instance, the setter the instance and the value.
    /// </summary>
    public ClassBuilder<T> Property(string name, LuaCallable? get, LuaCallable? set = null)
    {
        RequireAccessor(name, get, set);
        RequireShape(name, get, 1, set, 2);
        RequireSelf($"property '{Member(name)}'", ((Thunk)(get ?? set)!).ParameterType(0), get is null ? nameof(set) : nameof(get));
        return AddProperty(
            name,
            get is null ? null : Bind(get, Member(name), firstArg: 1, hasSelf: true),
            set is null ? null : Bind(set, Member(name), firstArg: 1, hasSelf: true));
    }

    /// <summary>Integer indexing of the instances (<c>list[i]</c>), for arrays and lists; the index is passed unchanged.</summary>
    public ClassBuilder<T> Indexer<TValue>(Func<T, int, TValue>? get, Action<T, int, TValue>? set = null)
    {
        RequireAccessor("[]", get, set);
        return AddIndexer(
            get is null ? null : ThunkFactory.Create(server, Info.Name + "[]", get, firstArg: 1, hasSelf: true),
            set is null ? null : ThunkFactory.Create(server, Info.Name + "[]", set, firstArg: 1, hasSelf: true));
    }

    /// <summary>
    /// <see cref="Indexer{TValue}(Func{T, int, TValue}, Action{T, int, TValue})"/> with typed bodies: the getter
    /// takes the instance and the index, the setter those and the value.
    /// </summary>
    public ClassBuilder<T> Indexer(LuaCallable? get, LuaCallable? set = null)
    {
        RequireAccessor("[]", get, set);
        RequireShape("[]", get, 2, set, 3);
        RequireSelf($"the indexer of '{Info.Name}'", ((Thunk)(get ?? set)!).ParameterType(0), get is null ? nameof(set) : nameof(get));
        return AddIndexer(
            get is null ? null : Bind(get, Info.Name + "[]", firstArg: 1, hasSelf: true),
            set is null ? null : Bind(set, Info.Name + "[]", firstArg: 1, hasSelf: true));
    }

    /// <summary>A static field or property, on the class table.</summary>
    public ClassBuilder<T> StaticProperty<TValue>(string name, Func<TValue>? get, Action<TValue>? set = null)
    {
        RequireClassTable("static members");
        RequireAccessor(name, get, set);
        return AddStaticProperty(
            name,
            get is null ? null : ThunkFactory.Create(server, Member(name), get, firstArg: 1, hasSelf: false),
            set is null ? null : ThunkFactory.Create(server, Member(name), set, firstArg: 1, hasSelf: false));
    }

    /// <summary>
    /// <see cref="StaticProperty{TValue}(string, Func{TValue}, Action{TValue})"/> with typed bodies: the getter takes
    /// nothing, the setter the value.
    /// </summary>
    public ClassBuilder<T> StaticProperty(string name, LuaCallable? get, LuaCallable? set = null)
    {
        RequireClassTable("static members");
        RequireAccessor(name, get, set);
        RequireShape(name, get, 0, set, 1);
        return AddStaticProperty(
            name,
            get is null ? null : Bind(get, Member(name), firstArg: 1, hasSelf: false),
            set is null ? null : Bind(set, Member(name), firstArg: 1, hasSelf: false));
    }

    /// <summary>A metamethod of the instances; binary operators get both operands, either of which may be the instance.</summary>
    public ClassBuilder<T> Operator(LuaOperator op, Delegate body)
    {
        var metamethod = Metamethod(op);
        return AddOperator(metamethod, ThunkFactory.Create(server, Member(metamethod), body, firstArg: 1, hasSelf: false));
    }

    /// <summary><see cref="Operator(LuaOperator, Delegate)"/> with a typed body.</summary>
    public ClassBuilder<T> Operator(LuaOperator op, LuaCallable body)
    {
        var metamethod = Metamethod(op);
        return AddOperator(metamethod, Bind(body, Member(metamethod), firstArg: 1, hasSelf: false));
    }

    private ClassBuilder<T> AddCtor(Thunk thunk)
    {
        if (thunk.ResultType is not { } made || !typeof(T).IsAssignableFrom(made))
        {
            throw new ArgumentException($"a constructor of '{Info.Name}' must return a {typeof(T).Name}");
        }
        var ctor = Add(".ctor", thunk);
        LuaRegistry.SetField(server, Info.ClassMetatableRef, "__call", L => server.PushWrappedThunk(L, ctor));
        return this;
    }

    private ClassBuilder<T> AddStatic(string name, Thunk thunk)
    {
        var member = Add("static " + name, thunk);
        LuaRegistry.SetField(server, Info.ClassTableRef, name, L => server.PushWrappedThunk(L, member));
        return this;
    }

    private ClassBuilder<T> AddMethod(string name, Thunk thunk)
    {
        var member = Add("method " + name, thunk);
        LuaRegistry.SetField(server, Info.MethodsRef, name, L => server.PushWrappedThunk(L, member));
        return this;
    }

    private ClassBuilder<T> AddProperty(string name, Thunk? getter, Thunk? setter)
    {
        if (getter is not null)
        {
            LuaRegistry.SetField(server, Info.GettersRef, name, L => server.PushThunk(L, getter));
        }
        if (setter is not null)
        {
            LuaRegistry.SetField(server, Info.SettersRef, name, L => server.PushThunk(L, setter));
        }
        return this;
    }

    private ClassBuilder<T> AddIndexer(Thunk? getter, Thunk? setter)
    {
        if (getter is not null)
        {
            LuaRegistry.SetField(server, Info.IndexRef, "get", L => server.PushThunk(L, getter));
        }
        if (setter is not null)
        {
            LuaRegistry.SetField(server, Info.IndexRef, "set", L => server.PushThunk(L, setter));
        }
        return this;
    }

    private ClassBuilder<T> AddStaticProperty(string name, Thunk? getter, Thunk? setter)
    {
        if (getter is not null)
        {
            LuaRegistry.SetField(server, Info.StaticGettersRef, name, L => server.PushThunk(L, getter));
        }
        if (setter is not null)
        {
            LuaRegistry.SetField(server, Info.StaticSettersRef, name, L => server.PushThunk(L, setter));
        }
        return this;
    }

    private ClassBuilder<T> AddOperator(string metamethod, Thunk thunk)
    {
        var member = Add(metamethod, thunk);
        LuaRegistry.SetField(server, Info.MetatableRef, metamethod, L => server.PushWrappedThunk(L, member));
        return this;
    }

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

    private Thunk Bind(LuaCallable body, string name, int firstArg, bool hasSelf) =>
        ((Thunk)(body ?? throw new ArgumentNullException(nameof(body)))).Bind(server, name, firstArg, hasSelf);

    private static void RequireSelf(string member, Type? self, string parameter)
    {
        if (self is null || !self.IsAssignableFrom(typeof(T)))
        {
            throw new ArgumentException($"{member} must take the {typeof(T).Name} as its first parameter", parameter);
        }
    }

    /// <summary>A typed getter takes <paramref name="getArity"/> parameters and returns the value; a setter takes the value too.</summary>
    private void RequireShape(string name, LuaCallable? get, int getArity, LuaCallable? set, int setArity)
    {
        if (get is Thunk getter && (getter.Arity != getArity || getter.ResultType is null))
        {
            throw new ArgumentException($"the getter of '{Member(name)}' must take {getArity} parameters and return the value", nameof(get));
        }
        if (set is Thunk setter && setter.Arity != setArity)
        {
            throw new ArgumentException($"the setter of '{Member(name)}' must take {setArity} parameters", nameof(set));
        }
    }

    private Thunk Add(string key, Thunk thunk) => LuaRegistry.Join(Info.Overloads, key, thunk);

    private string Member(string name) => $"{Info.Name}.{name}";

    private void RequireClassTable(string what)
    {
        if (Info.ClassTableRef == 0)
        {
            throw new InvalidOperationException($"'{Info.Name}' is a hidden class and cannot have {what}");
        }
    }

    private void RequireAccessor(string name, object? get, object? set)
    {
        if (get is null && set is null)
        {
            throw new ArgumentException($"'{Member(name)}' needs a getter, a setter or both");
        }
    }
}
