using System.Runtime.InteropServices;

namespace Rampart.Lua.Native;

/// <summary>
/// The allocator of our Lua states. A Lua memory error is a longjmp to the nearest protected call, and one that
/// crossed a managed frame (a binding member pushing a string, making a userdata, taking a reference) would skip
/// its finally blocks and corrupt the runtime. So the limit is enforced only while Lua code runs inside a protected
/// call that C# made, with no C# member in between: there the allocation fails and Lua raises "not enough memory"
/// to that call. While C# code is on top, allocations pass even past the limit (the next Lua allocation fails),
/// and should the system itself refuse memory there, the process ends at once rather than unwind into C#.
/// </summary>
internal static unsafe class LuaMemory
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Budget
    {
        /// <summary>Bytes the state holds.</summary>
        public long Used;

        /// <summary>Bytes beyond which Lua code is refused memory.</summary>
        public long Limit;

        /// <summary>Calls from C# into Lua in progress, nested ones included (also read by the watchdog).</summary>
        public int Depth;

        /// <summary>
        /// <see cref="Depth"/> when the innermost C# member that Lua called began (0 outside any). Lua code is on
        /// top, with no managed frame above its protected call, exactly while <see cref="Depth"/> exceeds it: so a
        /// protected call marks Lua on top by the count it keeps anyway, and only a C# member called from Lua
        /// stores a mark.
        /// </summary>
        public int HostDepth;

        /// <summary>Outermost calls from C# into Lua started so far (read by the watchdog).</summary>
        public long Calls;

        /// <summary>Non-zero when the watchdog listed coroutines during the outermost call, to let go at its end.</summary>
        public int Resumed;
    }

    public static delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> AllocPointer => &Alloc;

    public static Budget* NewBudget(long limit)
    {
        var budget = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        budget->Limit = limit;
        return budget;
    }

    public static void FreeBudget(Budget* budget) => NativeMemory.Free(budget);

    /// <summary>The budget of the state <paramref name="L"/> (any of its threads).</summary>
    public static Budget* Of(IntPtr L)
    {
        IntPtr ud;
        LuaNative.lua_getallocf(L, &ud);
        return (Budget*)ud;
    }

    [UnmanagedCallersOnly]
    private static IntPtr Alloc(IntPtr ud, IntPtr block, nuint oldSize, nuint newSize)
    {
        var budget = (Budget*)ud;
        // For a new block Lua passes the kind of object in oldSize.
        var held = block == IntPtr.Zero ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            NativeMemory.Free((void*)block);
            budget->Used -= held;
            return IntPtr.Zero;
        }
        var growth = (long)newSize - held;
        if (growth > 0 && budget->Depth > budget->HostDepth && budget->Used + growth > budget->Limit)
        {
            return IntPtr.Zero;
        }
        var result = NativeMemory.Realloc((void*)block, newSize);
        if (result == null)
        {
            if (budget->Depth > budget->HostDepth && growth > 0)
            {
                return IntPtr.Zero;
            }
            Environment.FailFast("the system has no memory left for the Lua state");
        }
        budget->Used += growth;
        return (IntPtr)result;
    }
}
