using System.Runtime.InteropServices;
using System.Security.Cryptography;
using KeraLua;
using Rampart.Lua.Native;

namespace Rampart.Lua.Binding;

/// <summary>
/// The host objects a Lua state holds. Each userdata carries this state's tag and a slot in <see cref="chunks"/>;
/// the tag tells our userdata from any other (file handles, other states) without a metatable lookup. A
/// weak-valued Lua table maps slots to their userdata so that the same object is always the same userdata while
/// that userdata lives.
/// </summary>
internal sealed unsafe class HostObjects
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public long Tag;
        public int Slot;
        public int Unused;
    }

    private readonly long tag = NewTag();
    private readonly int cacheRef;
    // Slots are kept in chunks small enough to stay off the large object heap. A game holds tens of thousands of
    // short-lived values (vectors) between two of Lua's collections; one array doubling to that size went to the
    // large object heap each time and brought on a full collection of the C# heap in the middle of play.
    private const int ChunkShift = 12;
    private const int ChunkSize = 1 << ChunkShift;

    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private object?[][] chunks = [new object?[ChunkSize]];
    // The free slots as a list threaded through the slots' own entries here (0 ends it; slot 0 is never used).
    private int[][] nextFree = [new int[ChunkSize]];
    private int firstFree;
    private int nextSlot = 1;

    public HostObjects(int cacheRef)
    {
        this.cacheRef = cacheRef;
    }

    /// <summary>Number of objects that Lua userdata currently hold.</summary>
    public int LiveCount { get; private set; }

    public void Push(IntPtr L, object value, ClassInfo info)
    {
        var byIdentity = !value.GetType().IsValueType;
        if (byIdentity && slotOf.TryGetValue(value, out var known))
        {
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, cacheRef);
            if (LuaNative.lua_rawgeti(L, -1, known) == LuaType.UserData)
            {
                LuaNative.lua_remove(L, -2);
                return;
            }
            // Collected but not yet finalized: the old userdata's __gc frees only its own slot.
            LuaNative.lua_pop(L, 2);
        }
        var slot = Allocate(value);
        var box = (Box*)LuaNative.lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        box->Tag = tag;
        box->Slot = slot;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, info.MetatableRef);
        LuaNative.lua_setmetatable(L, -2);
        if (byIdentity)
        {
            slotOf[value] = slot;
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, cacheRef);
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.lua_rawseti(L, -2, slot);
            LuaNative.lua_pop(L, 1);
        }
    }

    /// <summary>
    /// True when the value at <paramref name="index"/> is a host-object userdata of this state; the object is null
    /// when a script released it by calling <c>__gc</c> itself.
    /// </summary>
    public bool TryGet(IntPtr L, int index, out object? value)
    {
        value = null;
        if (LuaNative.lua_type(L, index) != LuaType.UserData)
        {
            return false;
        }
        var box = (Box*)LuaNative.lua_touserdata(L, index);
        if (box->Tag == tag)
        {
            value = chunks[box->Slot >> ChunkShift][box->Slot & (ChunkSize - 1)];
            return true;
        }
        return box->Tag == ~tag;
    }

    public void Release(IntPtr L, int index)
    {
        if (LuaNative.lua_type(L, index) != LuaType.UserData)
        {
            return;
        }
        var box = (Box*)LuaNative.lua_touserdata(L, index);
        if (box->Tag != tag)
        {
            return;
        }
        // Marked released, the userdata can never reach its slot again, even if a script calls __gc twice.
        var slot = box->Slot;
        box->Tag = ~tag;
        box->Slot = 0;
        ref var entry = ref chunks[slot >> ChunkShift][slot & (ChunkSize - 1)];
        var value = entry;
        entry = null;
        nextFree[slot >> ChunkShift][slot & (ChunkSize - 1)] = firstFree;
        firstFree = slot;
        LiveCount--;
        if (value is not null && slotOf.TryGetValue(value, out var current) && current == slot)
        {
            slotOf.Remove(value);
        }
    }

    private int Allocate(object value)
    {
        int slot;
        if (firstFree != 0)
        {
            slot = firstFree;
            firstFree = nextFree[slot >> ChunkShift][slot & (ChunkSize - 1)];
        }
        else
        {
            slot = nextSlot++;
            if (slot >> ChunkShift == chunks.Length)
            {
                chunks = [.. chunks, new object?[ChunkSize]];
                nextFree = [.. nextFree, new int[ChunkSize]];
            }
        }
        chunks[slot >> ChunkShift][slot & (ChunkSize - 1)] = value;
        LiveCount++;
        return slot;
    }

    private static long NewTag()
    {
        long value;
        do
        {
            value = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8));
        }
        while (value == 0);
        return value;
    }
}
