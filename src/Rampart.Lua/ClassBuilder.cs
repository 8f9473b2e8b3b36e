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
/// Registering a name again adds an overload; the call picks the one that fits the Lua argument types. Each member
/// also takes a typed body (<see cref="LuaCallable"/>), which registers without reflection.
/// </summary>
public sealed class ClassBuilder<T>
{
    private readonly ClassMembers members;

    internal ClassBuilder(LuaServer server, ClassInfo info) => members = new ClassMembers(server, info, typeof(T));

    internal ClassInfo Info => members.Info;

    /// <summary>A constructor: calling the class table with these arguments returns a new instance.</summary>
    public ClassBuilder<T> Ctor(Delegate create)
    {
        members.RequireClassTable("a constructor");
        members.AddCtor(members.Made(create, Info.Name, firstArg: 2, hasSelf: false));
        return this;
    }

    /// <summary><see cref="Ctor(Delegate)"/> with a typed body.</summary>
    public ClassBuilder<T> Ctor(LuaCallable create)
    {
        members.RequireClassTable("a constructor");
        members.AddCtor(members.Bound(create, Info.Name, firstArg: 2, hasSelf: false));
        return this;
    }

    /// <summary>A static method, called on the class table.</summary>
    public ClassBuilder<T> Static(string name, Delegate body)
    {
        members.RequireClassTable("static members");
        members.AddStatic(name, members.Made(body, members.Member(name), firstArg: 1, hasSelf: false));
        return this;
    }

    /// <summary><see cref="Static(string, Delegate)"/> with a typed body.</summary>
    public ClassBuilder<T> Static(string name, LuaCallable body)
    {
        members.RequireClassTable("static members");
        members.AddStatic(name, members.Bound(body, members.Member(name), firstArg: 1, hasSelf: false));
        return this;
    }

    /// <summary>An instance method; the delegate's first parameter is the instance (<typeparamref name="T"/> or a base).</summary>
    public ClassBuilder<T> Method(string name, Delegate body)
    {
        var self = body.GetType().GetMethod("Invoke")!.GetParameters();
        members.RequireSelf($"method '{members.Member(name)}'", self.Length == 0 ? null : self[0].ParameterType, nameof(body));
        members.AddMethod(name, members.Made(body, members.Member(name), firstArg: 1, hasSelf: true));
        return this;
    }

    /// <summary><see cref="Method(string, Delegate)"/> with a typed body.</summary>
    public ClassBuilder<T> Method(string name, LuaCallable body)
    {
        var thunk = (Thunk)(body ?? throw new ArgumentNullException(nameof(body)));
        members.RequireSelf($"method '{members.Member(name)}'", thunk.Arity == 0 ? null : thunk.ParameterType(0), nameof(body));
        members.AddMethod(name, members.Bound(body, members.Member(name), firstArg: 1, hasSelf: true));
        return this;
    }

    /// <summary>
    /// A field or property: readable when <paramref name="get"/> is given, writable when <paramref name="set"/>
    /// is. A delegate-typed property accepts a Lua function, called with the delegate's arguments.
    /// </summary>
    public ClassBuilder<T> Property<TValue>(string name, Func<T, TValue>? get, Action<T, TValue>? set = null)
    {
        var member = members.Member(name);
        members.RequireAccessor(member, get, set);
        members.AddAccessors(Info.GettersRef, Info.SettersRef, name, members.Made(get, set, member, hasSelf: true));
        return this;
    }

    /// <summary>
    /// <see cref="Property{TValue}(string, Func{T, TValue}, Action{T, TValue})"/> with typed bodies: the getter takes
    /// the instance, the setter the instance and the value.
    /// </summary>
    public ClassBuilder<T> Property(string name, LuaCallable? get, LuaCallable? set = null)
    {
        var member = members.Member(name);
        members.RequireAccessor(member, get, set);
        members.AddAccessors(Info.GettersRef, Info.SettersRef, name, members.InstanceAccessors($"property '{member}'", member, get, set, arity: 1));
        return this;
    }

    /// <summary>Integer indexing of the instances (<c>list[i]</c>), for arrays and lists; the index is passed unchanged.</summary>
    public ClassBuilder<T> Indexer<TValue>(Func<T, int, TValue>? get, Action<T, int, TValue>? set = null)
    {
        var member = Info.Name + "[]";
        members.RequireAccessor(members.Member("[]"), get, set);
        members.AddIndexer(members.Made(get, set, member, hasSelf: true));
        return this;
    }

    /// <summary>
    /// <see cref="Indexer{TValue}(Func{T, int, TValue}, Action{T, int, TValue})"/> with typed bodies: the getter
    /// takes the instance and the index, the setter those and the value.
    /// </summary>
    public ClassBuilder<T> Indexer(LuaCallable? get, LuaCallable? set = null)
    {
        var member = Info.Name + "[]";
        members.RequireAccessor(members.Member("[]"), get, set);
        members.AddIndexer(members.InstanceAccessors($"the indexer of '{Info.Name}'", member, get, set, arity: 2));
        return this;
    }

    /// <summary>A static field or property, on the class table.</summary>
    public ClassBuilder<T> StaticProperty<TValue>(string name, Func<TValue>? get, Action<TValue>? set = null)
    {
        var member = members.Member(name);
        members.RequireClassTable("static members");
        members.RequireAccessor(member, get, set);
        members.AddAccessors(Info.StaticGettersRef, Info.StaticSettersRef, name, members.Made(get, set, member, hasSelf: false));
        return this;
    }

    /// <summary>
    /// <see cref="StaticProperty{TValue}(string, Func{TValue}, Action{TValue})"/> with typed bodies: the getter takes
    /// nothing, the setter the value.
    /// </summary>
    public ClassBuilder<T> StaticProperty(string name, LuaCallable? get, LuaCallable? set = null)
    {
        var member = members.Member(name);
        members.RequireClassTable("static members");
        members.RequireAccessor(member, get, set);
        members.RequireShape(member, get, 0, set, 1);
        members.AddAccessors(Info.StaticGettersRef, Info.StaticSettersRef, name, members.Bound(get, set, member, hasSelf: false));
        return this;
    }

    /// <summary>A metamethod of the instances; binary operators get both operands, either of which may be the instance.</summary>
    public ClassBuilder<T> Operator(LuaOperator op, Delegate body)
    {
        members.AddOperator(op, name => members.Made(body, name, firstArg: 1, hasSelf: false));
        return this;
    }

    /// <summary><see cref="Operator(LuaOperator, Delegate)"/> with a typed body.</summary>
    public ClassBuilder<T> Operator(LuaOperator op, LuaCallable body)
    {
        members.AddOperator(op, name => members.Bound(body, name, firstArg: 1, hasSelf: false));
        return this;
    }
}
