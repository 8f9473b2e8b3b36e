namespace Rampart.Lua.Binding;

/// <summary>A member that reads the Lua stack itself (loaders, variadic module functions).</summary>
internal sealed class StackThunk(LuaServer server, string name, int resultCount, Func<IntPtr, int> body)
    : Thunk(server, name, 1, false, resultCount)
{
    public override int Invoke(IntPtr L) => body(L);

    public override int Score(IntPtr L) => 0;
}
