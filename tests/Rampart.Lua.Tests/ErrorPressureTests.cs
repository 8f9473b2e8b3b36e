using Rampart.Lua.Tests.Fixtures;

namespace Rampart.Lua.Tests;

/// <summary>
/// Errors crossing the boundary while another thread forces collections: a Lua error raised over managed frames
/// would corrupt the runtime at the next collection, so this run crashing is the failure it guards against.
/// </summary>
public sealed class ErrorPressureTests
{
    private const string Script = """
        return function(rounds)
        local failures, p = 0, Probe()
        p.Combine = function(a, b) if a % 2 == 0 then error('even') end return a + b end
        for i = 1, rounds do
          local d = Dog('d' .. i)
          if not pcall(Probe.Add, i, 'x') then failures = failures + 1 end
          if not pcall(Probe.Fail, 'boom ' .. i) then failures = failures + 1 end
          if not pcall(Probe.Which, d, d, d) then failures = failures + 1 end
          if not pcall(p.CombineWith, p, i, 1) then failures = failures + 1 end
          if not pcall(function() return d.Nope end) then failures = failures + 1 end
        end
        return failures
        end
        """;

    [Fact]
    public void Many_errors_with_a_concurrent_collector_do_not_crash()
    {
        using var server = Servers.Create(Surface.Register);
        var thrower = (LuaFunction)server.Eval("return function(i) error('from lua ' .. i) end")!;
        using var stop = new CancellationTokenSource();
        var collector = new Thread(() =>
        {
            // Mostly young-generation collections, which are cheap enough to come often; a full one now and then.
            for (var i = 0; i < 20_000 && !stop.IsCancellationRequested; i++)
            {
                GC.Collect(i % 50 == 0 ? 2 : 0);
            }
        });
        collector.Start();
        try
        {
            const int rounds = 4000;
            var run = (LuaFunction)server.Eval(Script)!;
            Assert.Equal(rounds * 4 + rounds / 2, run.Invoke<int, long>(rounds));
            for (var i = 0; i < rounds; i++)
            {
                var error = Assert.Throws<LuaException>(() => thrower.Run(i));
                Assert.Equal($"chunk:1: from lua {i}", error.Message);
            }
        }
        finally
        {
            stop.Cancel();
            collector.Join();
        }
        server.FullGC();
        Assert.Equal(0, server.LiveObjectCount);
    }
}
