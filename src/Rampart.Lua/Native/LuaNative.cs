/*
 * Gives managed code the Lua C API, plus small stack helpers composed from it. Everything works on
 * the stack of the state passed as L: values are pushed, consumed by a call, and read back by
 * index, so callers such as LuaTable save lua_gettop first and restore it with lua_settop in a
 * finally block. The imports fall into two groups. Those marked SuppressGCTransition must not
 * re-enter managed code, while those that may allocate keep the transition, because the state's
 * allocator, LuaMemory.Alloc, is itself a managed callback.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Rampart.Lua.Native;

/// <summary>
/// Direct imports of the Lua 5.4 library that the KeraLua package ships. The binding's hot path reads arguments
/// and pushes results with these: the stack primitives below neither allocate nor call back, so they skip the GC
/// transition, which is what keeps a C#-bound call within a few tens of nanoseconds.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    /// <summary>
    /// A pseudo-index, not a stack slot: it addresses Lua's registry table and must equal the value
    /// the native library was compiled with.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const int MultipleResults = -1;

    /// <summary>
    /// Upvalues lie just below the registry index and count from 1, so UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // Stack primitives: no allocation, no metamethods, no callbacks.
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int index);

    /// <summary>
    /// An index that holds no value gives LuaType.None, which is distinct from Nil.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial LuaType lua_type(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int index, int* isNumber);

    /// <summary>
    /// Also accepts floats with an exact integer value and strings convertible to one. Failure
    /// returns 0, so only isNumber tells it from a real 0.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial IntPtr lua_touserdata(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr pointer);

    /// <summary>
    /// Pushes t[n] without metamethods. With RegistryIndex and a reference from luaL_ref it brings
    /// the referenced value back, as ModuleBuilder.Push does.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial LuaType lua_rawgeti(IntPtr L, int index, long n);

    /// <summary>
    /// Turns a relative index into one that stays right after further pushes.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_absindex(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int index, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int index1, int index2);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr L, int index);

    /// <summary>
    /// Writes the allocator's user data to ud; LuaMemory.Of finds the state's Budget this way.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial IntPtr lua_getallocf(IntPtr L, IntPtr* ud);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial IntPtr lua_gethook(IntPtr L);

    // Safe from any thread or signal handler, as Lua documents: the way a watchdog interrupts a running script.
    [LibraryImport(Library)]
    public static partial void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);

    /// <summary>
    /// Makes the hook fire after every count instructions, count being the last argument of
    /// lua_sethook.
    /// </summary>
    public const int HookCountMask = 1 << 3;

    // Everything below may allocate (and so run a collection step with finalizers) or grow the stack.
    [LibraryImport(Library)]
    public static partial IntPtr lua_newstate(delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> alloc, IntPtr ud);

    /// <summary>
    /// Frees every object through the allocator, so the Budget must outlive this call.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void lua_close(IntPtr L);

    [LibraryImport(Library)]
    public static partial void luaL_openlibs(IntPtr L);

    /// <summary>
    /// Converts a number in its stack slot to a string, so using it on a key during a lua_next walk
    /// would confuse the traversal.
    /// </summary>
    [LibraryImport(Library)]
    public static partial IntPtr lua_tolstring(IntPtr L, int index, out nuint length);

    [LibraryImport(Library)]
    public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint length);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int upvalues);

    [LibraryImport(Library)]
    public static partial void lua_createtable(IntPtr L, int arrayCount, int hashCount);

    [LibraryImport(Library)]
    public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int userValues);

    [LibraryImport(Library)]
    public static partial int lua_setmetatable(IntPtr L, int index);


    [LibraryImport(Library)]
    public static partial void lua_rawseti(IntPtr L, int index, long n);

    [LibraryImport(Library)]
    public static partial LuaType lua_rawget(IntPtr L, int index);

    [LibraryImport(Library)]
    public static partial void lua_rawset(IntPtr L, int index);

    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// The caller pops only the value, leaving the key for the next step.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int lua_next(IntPtr L, int index);

    [LibraryImport(Library)]
    public static partial int lua_checkstack(IntPtr L, int n);

    /// <summary>
    /// Consumes the function and its arguments; on failure a single error object is left in place
    /// of the results.
    /// </summary>
    [LibraryImport(Library)]
    public static partial LuaStatus lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [LibraryImport(Library)]
    public static partial int lua_gc(IntPtr L, LuaGC what, int arg);

    /// <summary>
    /// Pops the value it stores, and returns the integer key that luaL_unref later releases.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int luaL_ref(IntPtr L, int table);

    [LibraryImport(Library)]
    public static partial void luaL_unref(IntPtr L, int table, int reference);

    [LibraryImport(Library)]
    public static partial LuaStatus luaL_loadbufferx(IntPtr L, byte* buffer, nuint size, byte* name, byte* mode);


    /// <summary>
    /// A negative top counts from the end: popping 1 sets the top to -2, the slot below the current
    /// one, and popping 0 changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_remove(IntPtr L, int index)
    {
        // Rotating by -1 carries the element to the top, where it can be popped: removing index 1
        // of a, b, c gives b, c, a and then b, c.
        lua_rotate(L, index, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Moves the top element down to index and shifts the rest up: a, b, c with index 1 becomes c,
    /// a, b.
    /// </summary>
    public static void lua_insert(IntPtr L, int index) => lua_rotate(L, index, 1);

    public static LuaStatus lua_pcall(IntPtr L, int nargs, int nresults, int msgh) =>
        lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>Pushes a managed string as UTF-8 without allocating for short strings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushString(IntPtr L, string value)
    {
        // A worst-case bound, (length + 1) * 3, found without scanning the text: 169 characters
        // give 510 and use the stack, 170 give 513 and go through an array.
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var count = System.Text.Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            // Lua makes its own copy, so the buffer may vanish when this method returns.
            lua_pushlstring(L, buffer, (nuint)count);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(value);
        PushBytes(L, bytes);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> value)
    {
        // An empty span pins to a null pointer, which Lua accepts with length 0.
        fixed (byte* p = value)
        {
            lua_pushlstring(L, p, (nuint)value.Length);
        }
    }

    /// <summary>The bytes of a string (or number, converted in place) at <paramref name="index"/>.</summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int index)
    {
        // The span points into Lua's memory and is valid only while the string stays reachable,
        // for instance on the stack. A value that is neither string nor number yields an empty
        // span, just as an empty string does.
        var p = lua_tolstring(L, index, out var length);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((void*)p, checked((int)length));
    }

    /// <summary>
    /// Copies into a managed string, so the result outlives the stack slot; invalid UTF-8 sequences
    /// become replacement characters.
    /// </summary>
    public static string ToStringValue(IntPtr L, int index) => System.Text.Encoding.UTF8.GetString(ToBytes(L, index));

    public static string TypeName(LuaType type) => type switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserData or LuaType.UserData => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        LuaType.Thread => "thread",
        _ => "unknown",
    };
}
