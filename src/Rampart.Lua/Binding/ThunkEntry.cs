using System.Runtime.InteropServices;
using Rampart.Lua.Native;

namespace Rampart.Lua.Binding;

/// <summary>
/// The only C functions Lua ever calls into C#. Every Lua-visible member is a C closure over
/// <see cref="CallPointer"/> with two upvalues: a handle to its <see cref="Thunk"/> and the error sentinel.
/// Nothing is ever raised from here: a failure returns the sentinel and the message, and the Lua-side wrapper
/// raises it, because a longjmp over these managed frames corrupts the runtime.
/// </summary>
internal static unsafe class ThunkEntry
{
    public static delegate* unmanaged<IntPtr, int> CallPointer => &Call;

    public static delegate* unmanaged<IntPtr, int> ReleasePointer => &Release;

    [UnmanagedCallersOnly]
    private static int Call(IntPtr L)
    {
        // The handle lookup allocates nothing; from then on C# is on top, and no allocation may fail until this
        // returns (LuaMemory).
        var thunk = Lookup<Thunk>(L);
        var server = thunk?.Server;
        var memory = server is null ? LuaMemory.Of(L) : server.Memory;
        var hostDepth = memory->HostDepth;
        memory->HostDepth = memory->Depth;
        var outer = server?.RunningThread ?? IntPtr.Zero;
        try
        {
            if (thunk is null)
            {
                throw new InvalidOperationException(Tampered);
            }
            if (thunk.RejectsNil)
            {
                thunk.CheckNils(L);
            }
            server!.RunningThread = L;
            return thunk.Invoke(L);
        }
        catch (Exception e)
        {
            return PushError(L, ErrorText(thunk, e));
        }
        finally
        {
            if (server is not null)
            {
                server.RunningThread = outer;
            }
            memory->HostDepth = hostDepth;
        }
    }

    /// <summary>The <c>__gc</c> of host-object userdata; its upvalue is a handle to the state's <see cref="HostObjects"/>.</summary>
    [UnmanagedCallersOnly]
    private static int Release(IntPtr L)
    {
        var memory = LuaMemory.Of(L);
        var hostDepth = memory->HostDepth;
        memory->HostDepth = memory->Depth;
        try
        {
            (Lookup<HostObjects>(L) ?? throw new InvalidOperationException(Tampered)).Release(L, 1);
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to, and an exception may not cross into native code.
        }
        finally
        {
            memory->HostDepth = hostDepth;
        }
        return 0;
    }

    private const string Tampered = "this binding function was tampered with";

    /// <summary>
    /// The object behind the closure's handle: an integer key of <see cref="HandleTable"/>, never a pointer, so
    /// whatever the upvalue holds can name nothing but a live entry, and one of another type is null here.
    /// </summary>
    private static T? Lookup<T>(IntPtr L)
        where T : class
    {
        int isInteger;
        var key = LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(1), &isInteger);
        return isInteger != 0 ? HandleTable.Get<T>(key) : null;
    }

    private static int PushError(IntPtr L, string message)
    {
        try
        {
            if (LuaNative.lua_checkstack(L, 2) == 0)
            {
                return 0;
            }
            LuaNative.lua_pushvalue(L, LuaNative.UpvalueIndex(2));
            LuaNative.PushString(L, message);
            return 2;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    internal static string ErrorText(Thunk? thunk, Exception e)
    {
        if (thunk is null)
        {
            return e.Message;
        }
        switch (e)
        {
            case LuaArgumentException bad when thunk.HasSelf && bad.StackIndex == thunk.FirstArg:
                return $"calling '{thunk.Name}' on bad self ({bad.Message})";
            case LuaArgumentException bad:
                var number = bad.StackIndex - thunk.FirstArg + 1 - (thunk.HasSelf ? 1 : 0);
                return $"bad argument #{number} to '{thunk.Name}' ({bad.Message})";
            case NoOverloadException none:
                return $"no overload of '{thunk.Name}' takes {none.ArgumentTypes}";
            default:
                return $"{thunk.Name}: {e.Message}";
        }
    }
}
