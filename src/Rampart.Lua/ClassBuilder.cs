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
        if (!typeof(T).IsAssignableFrom(create.Method.ReturnType))
        {
            throw new ArgumentException($"a constructor of '{Info.Name}' must return a {typeof(T).Name}");
        }
        var thunk = Add(".ctor", ThunkFactory.Create(server, Info.Name, create, firstArg: 2, hasSelf: false));
        LuaRegistry.SetField(server, Info.ClassMetatableRef, "__call", L => server.PushWrappedThunk(L, thunk));
        return this;
    }

    /// <summary>A static method, called on the class table.</summary>
    public ClassBuilder<T> Static(string name, Delegate body)
    {
        RequireClassTable("static members");
        var thunk = Add("static " + name, ThunkFactory.Create(server, Member(name), body, firstArg: 1, hasSelf: false));
        LuaRegistry.SetField(server, Info.ClassTableRef, name, L => server.PushWrappedThunk(L, thunk));
        return this;
    }

    /// <summary>An instance method; the delegate's first parameter is the instance (<typeparamref name="T"/> or a base).</summary>
    public ClassBuilder<T> Method(string name, Delegate body)
    {
        var self = body.GetType().GetMethod("Invoke")!.GetParameters();
        if (self.Length == 0 || !self[0].ParameterType.IsAssignableFrom(typeof(T)))
        {
            throw new ArgumentException($"method '{Member(name)}' must take the {typeof(T).Name} as its first parameter", nameof(body));
        }
        var thunk = Add("method " + name, ThunkFactory.Create(server, Member(name), body, firstArg: 1, hasSelf: true));
        LuaRegistry.SetField(server, Info.MethodsRef, name, L => server.PushWrappedThunk(L, thunk));
        return this;
    }

    /// <summary>
    /// A field or property: readable when <paramref name="get"/> is given, writable when <paramref name="set"/>
    /// is. A delegate-typed property accepts a Lua function, called with the delegate's arguments.
    /// </summary>
    public ClassBuilder<T> Property<TValue>(string name, Func<T, TValue>? get, Action<T, TValue>? set = null)
    {
        RequireAccessor(name, get, set);
        if (get is not null)
        {
            var getter = ThunkFactory.Create(server, Member(name), get, firstArg: 1, hasSelf: true);
            LuaRegistry.SetField(server, Info.GettersRef, name, L => server.PushThunk(L, getter));
        }
        if (set is not null)
        {
            var setter = ThunkFactory.Create(server, Member(name), set, firstArg: 1, hasSelf: true);
            LuaRegistry.SetField(server, Info.SettersRef, name, L => server.PushThunk(L, setter));
        }
        return this;
    }

    /// <summary>Integer indexing of the instances (<c>list[i]</c>), for arrays and lists; the index is passed unchanged.</summary>
    public ClassBuilder<T> Indexer<TValue>(Func<T, int, TValue>? get, Action<T, int, TValue>? set = null)
    {
        RequireAccessor("[]", get, set);
        if (get is not null)
        {
            var getter = ThunkFactory.Create(server, Info.Name + "[]", get, firstArg: 1, hasSelf: true);
            LuaRegistry.SetField(server, Info.IndexRef, "get", L => server.PushThunk(L, getter));
        }
        if (set is not null)
        {
            var setter = ThunkFactory.Create(server, Info.Name + "[]", set, firstArg: 1, hasSelf: true);
            LuaRegistry.SetField(server, Info.IndexRef, "set", L => server.PushThunk(L, setter));
        }
        return this;
    }

    /// <summary>A static field or property, on the class table.</summary>
    public ClassBuilder<T> StaticProperty<TValue>(string name, Func<TValue>? get, Action<TValue>? set = null)
    {
        RequireClassTable("static members");
        RequireAccessor(name, get, set);
        if (get is not null)
        {
            var getter = ThunkFactory.Create(server, Member(name), get, firstArg: 1, hasSelf: false);
            LuaRegistry.SetField(server, Info.StaticGettersRef, name, L => server.PushThunk(L, getter));
        }
        if (set is not null)
        {
            var setter = ThunkFactory.Create(server, Member(name), set, firstArg: 1, hasSelf: false);
            LuaRegistry.SetField(server, Info.StaticSettersRef, name, L => server.PushThunk(L, setter));
        }
        return this;
    }

    /// <summary>A metamethod of the instances; binary operators get both operands, either of which may be the instance.</summary>
    public ClassBuilder<T> Operator(LuaOperator op, Delegate body)
    {
        var metamethod = op switch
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
        var thunk = Add(metamethod, ThunkFactory.Create(server, Member(metamethod), body, firstArg: 1, hasSelf: false));
        LuaRegistry.SetField(server, Info.MetatableRef, metamethod, L => server.PushWrappedThunk(L, thunk));
        return this;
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

    private void RequireAccessor(string name, Delegate? get, Delegate? set)
    {
        if (get is null && set is null)
        {
            throw new ArgumentException($"'{Member(name)}' needs a getter, a setter or both");
        }
    }
}
