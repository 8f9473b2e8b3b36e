#if DEBUG
namespace Rampart.Lua.Tests;

// The check is compiled into Debug builds only; CI runs this in its Debug leg.
public sealed class MainThreadCheckTests
{
    [Fact]
    public void The_Lua_state_refuses_a_thread_other_than_its_own()
    {
        using var server = new LuaServer();
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try { server.Step(); }
            catch (Exception ex) { thrown = ex; }
        });
        worker.Start();
        worker.Join();
        Assert.Equal("the Lua state is used off its thread", Assert.IsType<InvalidOperationException>(thrown).Message);
        server.Step();
    }
}
#endif
