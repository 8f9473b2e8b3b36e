namespace Rampart.Lua.Modules;

/// <summary>
/// "libluabitwise": bit operations on 32 bits. <c>band bor bxor bnot shiftl shiftr</c> give signed results
/// (<c>shiftr</c> keeps the sign); <c>buand buor buxor bunot ushiftl ushiftr</c> give unsigned ones. Arguments are
/// integers taken modulo 2^32. Shift counts follow Lua's own shifts, scaled to 32 bits: a negative count shifts the
/// other way, and a count of 32 or more shifts every bit out (0, or -1 for a negative value shifted right with sign).
/// </summary>
public static class BitwiseModule
{
    /// <summary>The module as offered to <c>require</c>.</summary>
    public static LuaModule Module { get; } = new("libluabitwise", Open);

    private static void Open(ModuleBuilder module)
    {
        module
            .Function("band", LuaCallable.Func((long a, long b) => (long)(Bits(a) & Bits(b))))
            .Function("bor", LuaCallable.Func((long a, long b) => (long)(Bits(a) | Bits(b))))
            .Function("bxor", LuaCallable.Func((long a, long b) => (long)(Bits(a) ^ Bits(b))))
            .Function("bnot", LuaCallable.Func((long a) => (long)~Bits(a)))
            .Function("shiftl", LuaCallable.Func((long a, long n) => (long)ShiftLeft(Bits(a), n)))
            .Function("shiftr", LuaCallable.Func((long a, long n) => (long)ShiftRightArithmetic(Bits(a), n)))
            .Function("buand", LuaCallable.Func((long a, long b) => (long)(uint)(Bits(a) & Bits(b))))
            .Function("buor", LuaCallable.Func((long a, long b) => (long)(uint)(Bits(a) | Bits(b))))
            .Function("buxor", LuaCallable.Func((long a, long b) => (long)(uint)(Bits(a) ^ Bits(b))))
            .Function("bunot", LuaCallable.Func((long a) => (long)(uint)~Bits(a)))
            .Function("ushiftl", LuaCallable.Func((long a, long n) => (long)(uint)ShiftLeft(Bits(a), n)))
            .Function("ushiftr", LuaCallable.Func((long a, long n) => (long)ShiftRightLogical((uint)Bits(a), n)));
    }

    private static int Bits(long value) => unchecked((int)value);

    // Every count past 32 either way has the result of 32, and clamping keeps the negation below from overflowing.
    private static long Clamp(long count) => Math.Clamp(count, -32, 32);

    internal static int ShiftLeft(int value, long count) => Clamp(count) switch
    {
        < 0 => (int)ShiftRightLogical((uint)value, -Clamp(count)),
        >= 32 => 0,
        _ => value << (int)count,
    };

    private static int ShiftRightArithmetic(int value, long count) => Clamp(count) switch
    {
        < 0 => ShiftLeft(value, -Clamp(count)),
        >= 32 => value < 0 ? -1 : 0,
        _ => value >> (int)count,
    };

    private static uint ShiftRightLogical(uint value, long count) => Clamp(count) switch
    {
        < 0 => (uint)ShiftLeft((int)value, -Clamp(count)),
        >= 32 => 0,
        _ => value >> (int)count,
    };
}
