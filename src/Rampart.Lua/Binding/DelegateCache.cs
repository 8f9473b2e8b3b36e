using System.Runtime.CompilerServices;
using Rampart.Lua.Native;

namespace Rampart.Lua.Binding;

/// <summary>
/// The delegates of one delegate type made from Lua functions, per state. Each is remembered with its function, so
/// that reading the callback back gives the function; and the same function passed again gives the same delegate
/// while that delegate lives, so that C# can take out a callback a script put in
/// (<c>button:RemoveOnClick(f)</c> after <c>button:AddOnClick(f)</c>). A function is known by its address; the
/// delegate holds the function, so no other function can take that address while the delegate lives.
/// </summary>
internal sealed class DelegateCache<T>
{
    private const int FirstPrune = 64;

    private readonly ConditionalWeakTable<LuaServer, State> _states = new();

    public T Get(LuaServer server, IntPtr L, int index, Func<LuaFunction, T> wrap)
    {
        var state = _states.GetOrCreateValue(server);
        var address = LuaNative.lua_topointer(L, index);
        if (state.made.TryGetValue(address, out var known) && known.TryGetTarget(out var same)) return (T)same;
        var function = (LuaFunction)server.NewReference(L, index);
        var created = wrap(function);
        server.Callbacks.AddOrUpdate((Delegate)(object)created!, function);
        if (state.made.Count >= state.pruneAt) state.Prune();
        state.made[address] = new WeakReference<object>(created!);
        return created;
    }

    private sealed class State
    {
        public readonly Dictionary<IntPtr, WeakReference<object>> made = [];
        public int pruneAt = FirstPrune;

        // Entries of delegates C# let go; the dictionary never holds more than twice the live ones.
        public void Prune()
        {
            foreach (var (address, weak) in made)
                if (!weak.TryGetTarget(out _)) made.Remove(address);
            pruneAt = Math.Max(FirstPrune, 2 * made.Count);
        }
    }
}
