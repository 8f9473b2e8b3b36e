namespace Rampart.Lua.Binding;

/// <summary>How one C# type is read, scored and pushed; a null delegate means that direction is not supported.</summary>
internal sealed record Marshaller<T>(
    Func<LuaServer, IntPtr, int, T>? Read,
    Func<LuaServer, IntPtr, int, int>? Score,
    Func<LuaServer, IntPtr, T, int>? Push);
