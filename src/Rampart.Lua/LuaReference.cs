using Rampart.Lua.Native;

namespace Rampart.Lua;

/// <summary>
/// A Lua value held from C# by a registry reference (tables and functions have their own subclasses). The
/// reference is released by <see cref="Dispose"/> or, once C# drops it, on the Lua thread's next step; using it
/// after its state is closed throws <see cref="ObjectDisposedException"/>.
/// </summary>
public class LuaReference : IDisposable
{
    private int reference;

    internal LuaReference(LuaServer server, int reference)
    {
        Server = server;
        this.reference = reference;
    }

    /// <summary>Lets the value go if C# forgot to dispose it; only queues the release for the Lua thread.</summary>
    ~LuaReference()
    {
        if (reference > 0)
        {
            Server.EnqueueReleasedRef(reference);
        }
    }

    /// <summary>The state the value lives in.</summary>
    public LuaServer Server { get; }

    /// <summary>Releases the Lua value now; later uses throw.</summary>
    public void Dispose()
    {
        if (reference > 0)
        {
            Server.ReleaseRef(reference);
            reference = 0;
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Whether both references hold the same Lua value.</summary>
    public bool SameValueAs(LuaReference other)
    {
        var L = Server.Enter();
        Push(L);
        other.PushTo(Server, L);
        var same = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_pop(L, 2);
        return same;
    }

    /// <summary>Pushes the value; the caller has already entered the state.</summary>
    internal void Push(IntPtr L)
    {
        ObjectDisposedException.ThrowIf(Server.IsClosed, Server);
        ObjectDisposedException.ThrowIf(reference <= 0, this);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, reference);
    }

    internal void PushTo(LuaServer server, IntPtr L)
    {
        if (!ReferenceEquals(server, Server))
        {
            throw new InvalidOperationException("a Lua value cannot be passed to another Lua state");
        }
        Push(L);
    }
}
