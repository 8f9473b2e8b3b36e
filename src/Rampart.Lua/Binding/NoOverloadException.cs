namespace Rampart.Lua.Binding;

/// <summary>No registered overload of a member accepts the Lua argument types given.</summary>
internal sealed class NoOverloadException(string argumentTypes) : Exception(argumentTypes)
{
    public string ArgumentTypes { get; } = argumentTypes;
}
