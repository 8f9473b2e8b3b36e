namespace Rampart.Lua;

/// <summary>
/// The host's file-loader hook: the bytes of the script named <paramref name="fileName"/> (the name as given to
/// <see cref="LuaServer.Start"/>, <c>require</c>, <c>loadfile</c> or <c>dofile</c>), or null when there is none.
/// </summary>
public delegate byte[]? LuaFileLoader(string fileName);
