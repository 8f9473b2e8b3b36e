using Rampart.Lua.Tests.Fixtures;

namespace Rampart.Lua.Tests;

/// <summary>Escape attempts of a downloaded script; each must fail without harming the host.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaServer server = Servers.Create(Surface.Register);

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData("os.execute('echo escaped')", "attempt to call a nil value (field 'execute')")]
    [InlineData("io.popen('ls')", "attempt to call a nil value (field 'popen')")]
    [InlineData("package.loadlib('libc.so.6', 'system')", "attempt to call a nil value (field 'loadlib')")]
    [InlineData("require 'socket.core'", "module 'socket.core' not found")]
    [InlineData("Dog('Rex'):GetType()", "'Dog' has no member 'GetType'")]
    [InlineData("return Dog('Rex').OnValue", "'Dog' has no member 'OnValue'")]
    [InlineData("return Probe().OnValue", "'Probe.OnValue' is write-only")]
    [InlineData("setmetatable(Dog, {})", "cannot change a protected metatable")]
    [InlineData("return debug.getmetatable(Dog('Rex')).__index(Dog('Rex'), 'GetType')", "'Dog' has no member 'GetType'")]
    [InlineData("Probe.Which(io.stdout)", "no overload of 'Probe.Which' takes (userdata)")]
    [InlineData("local fetch = Dog('Rex').Fetch fetch(io.stdout, 'x')", "calling 'Dog.Fetch' on bad self (Dog expected, got userdata)")]
    [InlineData("assert(load(string.dump(function() end)))", "attempt to load a binary chunk (mode is 't')")]
    [InlineData("assert(load(string.dump(function() end), 'x', 'b'))", "attempt to load a binary chunk (mode is 't')")]
    public void Escape_attempts_fail(string code, string message)
    {
        var error = Assert.Throws<LuaException>(() => server.DoString(code));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_unsafe_library_parts_are_gone_and_the_rest_stays()
    {
        var state = server.Eval("""
            return table.concat({
              tostring(os.execute), tostring(io.popen), tostring(package.loadlib),
              #package.searchers, package.cpath, package.path,
              type(io.open), type(os.time), type(string.format), type(debug.traceback), type(coroutine.wrap)
            }, ',')
            """);
        Assert.Equal("nil,nil,nil,2,,,function,function,function,function,function", state);
    }

    [Fact]
    public void Calling_a_finalizer_by_hand_cannot_reach_another_object()
    {
        var result = server.Eval("""
            local old = Dog('Old')
            local gc = debug.getmetatable(old).__gc
            gc(old)
            gc(old)
            gc(io.stdout)
            local fresh = Dog('Fresh')
            local ok, err = pcall(function() return old.Name end)
            io.stdout:write('')
            return fresh.Name .. '|' .. tostring(ok) .. '|' .. err
            """);
        Assert.Equal("Fresh|false|chunk:7: calling 'Animal.Name' on bad self (the object was released)", result);
        server.FullGC();
        Assert.Equal("Fresh2", server.Eval("return Dog('Fresh2').Name"));
    }

    [Fact]
    public void Poisoning_the_object_cache_through_the_registry_reaches_nothing()
    {
        var dog = new Dog("Rex");
        server.SetGlobal("first", dog);
        server.DoString("""
            for _, v in pairs(debug.getregistry()) do
              local mt = type(v) == 'table' and getmetatable(v)
              if mt and mt.__mode == 'v' then for slot in pairs(v) do v[slot] = io.stdout end end
            end
            """);
        server.SetGlobal("again", dog);
        var error = Assert.Throws<LuaException>(() => server.DoString("local fetch = Dog('Other').Fetch return fetch(again, 'ball')"));
        Assert.Contains("calling 'Dog.Fetch' on bad self (Dog expected, got userdata)", error.Message);
        Assert.Equal("Other fetched the ball", server.Eval("return Dog('Other'):Fetch('ball')"));
    }

    [Fact]
    public void Swapping_the_handle_of_a_binding_function_is_an_error_not_a_crash()
    {
        var result = server.Eval("""
            local name, raw = debug.getupvalue(Probe.Add, 1)
            local _, gc = debug.getupvalue(debug.getmetatable(Dog('x')).__gc, 1)
            local outcomes = {name}
            for _, planted in ipairs({io.stdout, 42, gc}) do
              debug.setupvalue(raw, 1, planted)
              local marker, message = raw(1, 2)
              outcomes[#outcomes + 1] = message
            end
            return table.concat(outcomes, '|')
            """);
        Assert.Equal("f|this binding function was tampered with|this binding function was tampered with|this binding function was tampered with", result);
    }

    [Fact]
    public void Coroutines_call_into_CSharp_on_their_own_stack()
    {
        var result = server.Eval("""
            local co = coroutine.wrap(function(a)
              local p = Probe()
              local seen = {}
              p.OnValue = function(v) seen[#seen + 1] = v coroutine.yield(v) end
              p:Fire(a)
              return Probe.Add(#seen, 0.5)
            end)
            local ok, err = pcall(co, 1)
            return tostring(ok) .. ' ' .. tostring(err)
            """);
        // A yield across the C# frame is refused, as Lua refuses it across any C call: an error, not a crash.
        Assert.StartsWith("false ", (string)result!);
        Assert.Contains("attempt to yield across a C-call boundary", (string)result!);
    }
}
