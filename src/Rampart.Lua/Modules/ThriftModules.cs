namespace Rampart.Lua.Modules;

/// <summary>The three modules the scripts' Thrift code requires: byte packing, bitwise operations, 64-bit numbers.</summary>
public static class ThriftModules
{
    /// <summary>"libluabpack", "libluabitwise" and "liblualongnumber".</summary>
    public static IReadOnlyList<LuaModule> All { get; } = [BpackModule.Module, BitwiseModule.Module, LongNumberModule.Module];
}
