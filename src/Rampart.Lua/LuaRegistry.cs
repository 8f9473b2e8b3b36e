using System.Runtime.InteropServices;
using Rampart.Lua.Binding;
using Rampart.Lua.Native;

namespace Rampart.Lua;

/// <summary>
/// Makes C# types reachable from scripts. Only what is registered here exists for Lua: a class by its path
/// ("NetEngine.io.NetEngineWrapper", or "Outer.Inner" for a nested class, registered after its outer class),
/// its explicitly listed members, enumerations as tables of numbers, and modules for <c>require</c>. Register a
/// base class before the classes derived from it so that they inherit its members.
/// </summary>
public sealed class LuaRegistry
{
    private readonly LuaServer server;
    private readonly long objectsHandle;
    private readonly Dictionary<string, int> containers = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> builders = [];

    internal LuaRegistry(LuaServer server, long objectsHandle)
    {
        this.server = server;
        this.objectsHandle = objectsHandle;
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="path"/>, or returns its builder to add more members.</summary>
    public ClassBuilder<T> Class<T>(string path) => Register<T>(typeof(T), path, exposed: true, deferred: false);

    /// <summary>
    /// Registers <typeparamref name="T"/> under <paramref name="path"/> now and its <paramref name="members"/> on
    /// first use: when an instance goes to Lua or a script first uses the class table. Scripts see the same class
    /// as with <see cref="Class{T}(string)"/>; a state pays only for the classes its scripts use.
    /// </summary>
    public void Class<T>(string path, Action<ClassBuilder<T>> members) => Defer(Register<T>(typeof(T), path, exposed: true, deferred: true), members);

    /// <summary>
    /// Registers <typeparamref name="T"/> so that scripts can hold and use its instances, without a class table
    /// that scripts could reach by name (for values that only a module makes).
    /// </summary>
    public ClassBuilder<T> HiddenClass<T>(string name) => Register<T>(typeof(T), name, exposed: false, deferred: false);

    /// <summary><see cref="HiddenClass{T}(string)"/> with the <paramref name="members"/> registered when an instance first goes to Lua.</summary>
    public void HiddenClass<T>(string name, Action<ClassBuilder<T>> members) => Defer(Register<T>(typeof(T), name, exposed: false, deferred: true), members);

    /// <summary>
    /// Registers a static class (which C# does not allow as a type argument) under <paramref name="path"/>: its
    /// builder takes static members only.
    /// </summary>
    public ClassBuilder<object> StaticClass(string path, Type type) => Register<object>(StaticType(type), path, exposed: true, deferred: false);

    /// <summary><see cref="StaticClass(string, Type)"/> with the <paramref name="members"/> registered when a script first uses the class table.</summary>
    public void StaticClass(string path, Type type, Action<ClassBuilder<object>> members) =>
        Defer(Register<object>(StaticType(type), path, exposed: true, deferred: true), members);

    private static Type StaticType(Type type) => type.IsAbstract && type.IsSealed
        ? type
        : throw new ArgumentException($"{type.Name} is not a static class: register it with Class<T>", nameof(type));

    private static void Defer<T>(ClassBuilder<T> builder, Action<ClassBuilder<T>> members) => builder.Info.DeferMembers(() => members(builder));

    /// <summary>Whether <typeparamref name="T"/> is registered already.</summary>
    public bool IsRegistered<T>() => builders.ContainsKey(typeof(T));

    /// <summary>Places a table of the enumeration's names and numbers under <paramref name="path"/>.</summary>
    public void Enum<TEnum>(string path)
        where TEnum : struct, Enum => Enum(typeof(TEnum), path);

    // Not generic: an enumeration is a value type, for which generic code would be compiled once per enumeration.
    private void Enum(Type type, string path)
    {
        var L = server.Enter();
        LuaNative.lua_createtable(L, 0, 0);
        var table = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        foreach (var value in System.Enum.GetValues(type))
        {
            var number = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            SetField(server, table, value.ToString()!, L => LuaNative.lua_pushinteger(L, number));
        }
        Place(path, table);
    }

    /// <summary>Builds a module table now and offers it to <c>require(name)</c>.</summary>
    public void Module(string name, Action<ModuleBuilder> open)
    {
        var L = server.Enter();
        LuaNative.lua_createtable(L, 0, 0);
        var builder = new ModuleBuilder(server, this, name, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
        open(builder);
        var top = LuaNative.lua_gettop(L);
        server.PushKitFunction(L, "preload");
        LuaNative.PushString(L, name);
        builder.Push(L);
        server.Call(L, 2, 0);
        LuaNative.lua_settop(L, top);
    }

    internal static Thunk Join(Dictionary<string, List<Thunk>> overloads, string key, Thunk thunk)
    {
        if (!overloads.TryGetValue(key, out var list))
        {
            overloads[key] = list = [];
        }
        list.Add(thunk);
        return list.Count == 1 ? thunk : new OverloadThunk([.. list]);
    }

    /// <summary>Raw-sets <paramref name="key"/> of the table held by <paramref name="tableRef"/> to the value pushed.</summary>
    internal static void SetField(LuaServer server, int tableRef, string key, Action<IntPtr> pushValue)
    {
        var L = server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, tableRef);
            LuaNative.PushString(L, key);
            pushValue(L);
            LuaNative.lua_rawset(L, -3);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls a binding-script function with registry-held tables and strings; returns refs to its results.</summary>
    internal int[] CallKit(string function, int results, params object[] args)
    {
        var L = server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            server.PushKitFunction(L, function);
            foreach (var arg in args)
            {
                if (arg is int reference)
                {
                    LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, reference);
                }
                else
                {
                    LuaNative.PushString(L, (string)arg);
                }
            }
            server.Call(L, args.Length, results);
            var refs = new int[results];
            for (var i = results - 1; i >= 0; i--)
            {
                refs[i] = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
            }
            return refs;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private ClassBuilder<T> Register<T>(Type type, string path, bool exposed, bool deferred)
    {
        if (builders.TryGetValue(type, out var existing))
        {
            var known = (ClassBuilder<T>)existing;
            if (known.Info.Name != path)
            {
                throw new InvalidOperationException($"{type.Name} is already registered as '{known.Info.Name}'");
            }
            if (deferred)
            {
                throw new InvalidOperationException($"'{path}' is registered already: its members can be added to it, not deferred");
            }
            return known;
        }
        var builder = new ClassBuilder<T>(server, Register(type, path, exposed, deferred));
        builders[type] = builder;
        return builder;
    }

    // Not generic: most of the work for a class, compiled once rather than for each value type registered.
    private ClassInfo Register(Type type, string path, bool exposed, bool deferred)
    {
        if (exposed && containers.ContainsKey(path))
        {
            throw new InvalidOperationException($"'{path}' is already a namespace: register a class before its nested classes");
        }
        var baseClass = type.BaseType is { } baseType ? server.Classes.Nearest(baseType) : null;
        var info = new ClassInfo(type, path)
        {
            MethodsRef = NewTable(),
            GettersRef = NewTable(),
            SettersRef = NewTable(),
            IndexRef = NewTable(),
            Base = baseClass,
        };
        if (baseClass is not null)
        {
            CallKit("inherit", 0, info.MethodsRef, baseClass.MethodsRef);
            CallKit("inherit", 0, info.GettersRef, baseClass.GettersRef);
            CallKit("inherit", 0, info.SettersRef, baseClass.SettersRef);
            CallKit("inherit", 0, info.IndexRef, baseClass.IndexRef);
        }
        info.MetatableRef = CallKit("instance", 1, path, info.MethodsRef, info.GettersRef, info.SettersRef, info.IndexRef)[0];
        SetField(server, info.MetatableRef, "__gc", L =>
        {
            LuaNative.lua_pushinteger(L, objectsHandle);
            unsafe
            {
                LuaNative.lua_pushcclosure(L, ThunkEntry.ReleasePointer, 1);
            }
        });
        if (exposed)
        {
            info.ClassTableRef = NewTable();
            info.StaticGettersRef = NewTable();
            info.StaticSettersRef = NewTable();
            info.ClassMetatableRef = deferred
                ? ClassWithDeferredMembers(info)
                : CallKit("class", 1, path, info.ClassTableRef, info.StaticGettersRef, info.StaticSettersRef)[0];
            Place(path, info.ClassTableRef);
            containers[path] = info.ClassTableRef;
        }
        server.Classes.Add(info);
        return info;
    }

    /// <summary>The class metatable, whose first use of the class table (a member read or written, a call) registers the members.</summary>
    private int ClassWithDeferredMembers(ClassInfo info)
    {
        var L = server.Enter();
        server.PushWrappedThunk(L, new StackThunk(server, info.Name, 0, _ =>
        {
            info.EnsureMembers();
            return 0;
        }));
        var members = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        try
        {
            return CallKit("class", 1, info.Name, info.ClassTableRef, info.StaticGettersRef, info.StaticSettersRef, members)[0];
        }
        finally
        {
            LuaNative.luaL_unref(L, LuaNative.RegistryIndex, members);
        }
    }

    private int NewTable()
    {
        var L = server.Enter();
        LuaNative.lua_createtable(L, 0, 0);
        return LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
    }

    private void Place(string path, int valueRef)
    {
        var dot = path.LastIndexOf('.');
        var container = Container(dot < 0 ? "" : path[..dot]);
        SetField(server, container, path[(dot + 1)..], L => LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, valueRef));
    }

    /// <summary>The table that holds the names under <paramref name="path"/>: globals, a namespace or a class table.</summary>
    private int Container(string path)
    {
        if (containers.TryGetValue(path, out var known))
        {
            return known;
        }
        var L = server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            if (path.Length == 0)
            {
                LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, 2);
            }
            else
            {
                var dot = path.LastIndexOf('.');
                var parent = Container(dot < 0 ? "" : path[..dot]);
                var name = path[(dot + 1)..];
                LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, parent);
                LuaNative.PushString(L, name);
                var type = LuaNative.lua_rawget(L, -2);
                if (type == KeraLua.LuaType.Nil)
                {
                    LuaNative.lua_pop(L, 1);
                    LuaNative.lua_createtable(L, 0, 0);
                    LuaNative.PushString(L, name);
                    LuaNative.lua_pushvalue(L, -2);
                    LuaNative.lua_rawset(L, -4);
                }
                else if (type != KeraLua.LuaType.Table)
                {
                    throw new InvalidOperationException($"'{path}' is already a value that is not a namespace");
                }
            }
            var reference = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
            containers[path] = reference;
            return reference;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }
}
