/*
 * Builds a server and steps its staged initialisation to the end, so that a test starts with a
 * usable state; Eval then runs a chunk and hands back its first result.
 */
namespace Rampart.Lua.Tests;

/// <summary>Initialised servers for tests: the real init, stepped frame by frame.</summary>
internal static class Servers
{
    public static LuaServer Create(Action<LuaRegistry>? register = null, params LuaModule[] modules) =>
        Create(new LuaInitOptions { FrameBudget = TimeSpan.Zero }, register, modules);

    public static LuaServer Create(LuaInitOptions options, Action<LuaRegistry>? register = null, params LuaModule[] modules)
    {
        var server = new LuaServer();
        if (register is not null)
        {
            options.Registrations.Add(register);
        }
        foreach (var module in modules)
        {
            options.NativeModules.Add(module);
        }
        server.BeginInit(options);
        // The frame limit turns an initialisation that does not finish into a failed assertion
        // instead of a hang.
        for (var frame = 0; frame < 100 && !server.IsInitialized; frame++)
        {
            server.Step();
        }
        Assert.True(server.IsInitialized);
        return server;
    }

    public static object? Eval(this LuaServer server, string code) => server.DoString(code).FirstOrDefault();
}
