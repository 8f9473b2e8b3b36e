namespace Rampart.Lua.Binding;

/// <summary>
/// The C# objects that Lua's C closures reach (member thunks, a state's host objects), kept by integer key. A
/// closure holds only its key, so whatever value reaches it, a forged one included, can at worst name another
/// live entry, which the type check refuses, and never a pointer into memory.
/// </summary>
internal static class HandleTable
{
    private static readonly object gate = new();
    private static readonly Stack<long> freeKeys = new();
    private static object?[] slots = new object?[256];
    private static long nextKey = 1;

    public static long Add(object target)
    {
        lock (gate)
        {
            var key = freeKeys.Count > 0 ? freeKeys.Pop() : nextKey++;
            if (key >= slots.Length)
            {
                var grown = new object?[slots.Length * 2];
                slots.CopyTo(grown, 0);
                Volatile.Write(ref slots, grown);
            }
            slots[key] = target;
            return key;
        }
    }

    public static void Remove(long key)
    {
        lock (gate)
        {
            slots[key] = null;
            freeKeys.Push(key);
        }
    }

    /// <summary>The entry under <paramref name="key"/> when it is a <typeparamref name="T"/>, otherwise null.</summary>
    public static T? Get<T>(long key)
        where T : class
    {
        var current = Volatile.Read(ref slots);
        return (ulong)key < (ulong)current.Length ? current[key] as T : null;
    }
}
