/*
 * Checks both sides of the restricted Lua environment: what a script must be refused, and which
 * ordinary Lua behaviour must still work. Refusals appear as a LuaException or as nil from a debug
 * function, and permitted behaviour as exact values. The scripts run against the same Surface
 * registrations as the binding tests, so host objects take part. Each case has its own server,
 * because xUnit builds a new instance per case; a script that alters globals or metatables
 * therefore cannot affect the next one.
 */
using Rampart.Lua.Tests.Fixtures;

namespace Rampart.Lua.Tests;

/// <summary>Escape attempts of a downloaded script; each must fail without harming the host.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaServer server = Servers.Create(Surface.Register);

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Several rows use io.stdout, a userdata the binding did not create, to check that it tells
    /// its own objects from foreign ones. debug.getmetatable ignores the __metatable field, so a
    /// script can call __index directly, and the member check has to hold there too. The load rows
    /// need assert because load returns nil and a message instead of raising. Asking for mode 'b'
    /// must still be answered with mode 't'. The function made by coroutine.wrap is a C function,
    /// so its upvalues are closed to setupvalue as well.
    /// </summary>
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
    [InlineData("debug.getregistry()", "attempt to call a nil value (field 'getregistry')")]
    [InlineData("local _, raw = debug.getupvalue(Probe.Add, 1) debug.setupvalue(raw, 1, io.stdout)", "cannot change the upvalues of a C function")]
    [InlineData("debug.setupvalue(coroutine.wrap(function() end), 1, 42)", "cannot change the upvalues of a C function")]
    [InlineData("debug.setmetatable(Dog('Rex'), debug.getmetatable(io.stdout))", "cannot change the metatable of a userdata")]
    [InlineData("debug.setmetatable(io.stdout, debug.getmetatable(Dog('Rex')))", "cannot change the metatable of a userdata")]
    public void Escape_attempts_fail(string code, string message)
    {
        var error = Assert.Throws<LuaException>(() => server.DoString(code));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// load is left out of known so that it gets probed too. The arguments (dumped, 'probe', 'b')
    /// follow load's order of chunk, name and mode, so a hidden loader would accept them and return
    /// a function. Known functions are not called, but their upvalues and metatables are still
    /// followed. An entry is marked in seen before the walk goes deeper, which ends cycles such as
    /// _G._G. The loop stops at 255 because a Lua function can have no more upvalues.
    /// </summary>
    [Fact]
    public void No_function_reachable_through_debug_loads_binary_chunks_or_crashes()
    {
        // Follows the upvalues and metatables of everything a script can find from the globals and the binding's
        // objects, and calls every function met on the way that is not a standard library function (those are
        // known, and some would block or exit) with a binary chunk: none may compile it, and none may crash.
        var found = server.Eval("""
            local dumped, seen, known, loaders = string.dump(function() end), {}, {}, {}
            for _, lib in ipairs({_G, string, table, math, io, os, debug, coroutine, utf8, package}) do
              for _, f in pairs(lib) do if type(f) == 'function' and f ~= load then known[f] = true end end
            end
            local function visit(v)
              if v == nil or seen[v] then return end
              local kind = type(v)
              if kind ~= 'function' and kind ~= 'table' and kind ~= 'userdata' then return end
              seen[v] = true
              if kind == 'function' then
                if not known[v] then
                  local ok, f = pcall(v, dumped, 'probe', 'b')
                  if ok and type(f) == 'function' then loaders[#loaders + 1] = tostring(v) end
                end
                for i = 1, 255 do
                  local name, up = debug.getupvalue(v, i)
                  if name == nil then break end
                  visit(up)
                end
              elseif kind == 'table' then
                for k, x in next, v do visit(k) visit(x) end
              end
              visit(debug.getmetatable(v))
            end
            visit(_G) visit(Dog('Rex')) visit(Dog) visit(Probe()) visit(io.stdout) visit(load)
            return #loaders .. (loaders[1] or '')
            """);
        // On failure the text is the count followed by the first loader found, which points to the
        // function to look at.
        Assert.Equal("0", found);
    }

    /// <summary>
    /// An explicit nil as fourth argument differs from leaving it out: the chunk then runs with a
    /// nil environment, so reading x fails and pcall returns false. A function passed to load is
    /// called until it returns nil, here joining the pieces into 'return 40 + 2'. A syntax error
    /// must give exactly two results, nil and the message, not a raised error.
    /// </summary>
    [Theory]
    [InlineData("return load('return math.pi')() == math.pi")]
    [InlineData("return load('return x', 'chunk', 't', {x = true})()")]
    [InlineData("local f = load('return x', 'chunk', 't', nil) return not pcall(f)")]
    [InlineData("local parts = {'return ', '40 ', '+ 2'} local i = 0 return load(function() i = i + 1 return parts[i] end)() == 42")]
    [InlineData("local f, e = load('return +') return f == nil and e:find('unexpected symbol') ~= nil")]
    [InlineData("return select('#', load('(')) == 2")]
    public void Load_keeps_its_meaning_for_text(string code)
    {
        Assert.Equal(true, server.Eval(code));
    }

    /// <summary>
    /// Levels count from the debug function itself at 0; inside a callback, 1 is the callback and 2
    /// the C function that called it, such as gsub. In the first row gsub keeps a match when its
    /// callback returns nil, so getting 'abc' back unchanged means that setlocal refused.
    /// </summary>
    [Theory]
    [InlineData("return string.gsub('abc', '%w', function() return debug.setlocal(2, 1, 'x') end)", "abc")]
    [InlineData("local found string.gsub('abc', '%w', function() found = found or debug.getlocal(2, 1) end) return tostring(found)", "nil")]
    [InlineData("local found local p = Probe() p.OnValue = function() found = debug.getlocal(2, 1) end p:Fire(1) return tostring(found)", "nil")]
    [InlineData("local co = coroutine.create(function() string.gsub('a', 'a', coroutine.yield) end) coroutine.resume(co) return tostring(debug.setlocal(co, 1, 1, 'x'))", "nil")]
    [InlineData("return tostring(debug.getlocal(0, 1))", "nil")]
    [InlineData("local ok, e = xpcall(error, function(m) return tostring(debug.getlocal(2, 1)) .. ' ' .. m end, 'boom') return e", "nil boom")]
    public void The_stack_slots_of_C_functions_show_no_locals(string code, string expected)
    {
        // A C function holds pointers into these slots: replacing or collecting their values would free memory it uses.
        Assert.Equal(expected, server.Eval(code));
    }

    /// <summary>
    /// The counterpart of the previous theory: frames of Lua functions remain readable and
    /// writable. Index -1 is the first extra argument, so f(5, 6) gives 5. Given a function instead
    /// of a level, getlocal returns just the parameter name. A level beyond the stack, like 40,
    /// raises an error and does not return nil. Whole-number results are expected as long, hence
    /// the L suffixes.
    /// </summary>
    [Theory]
    [InlineData("local a = 7 local n, v = debug.getlocal(1, 1) return n .. v", "a7")]
    [InlineData("local a = 7 debug.setlocal(1, 1, 9) return a", 9L)]
    [InlineData("local a = 7 debug.setlocal(coroutine.running(), 1, 1, 9) return a", 9L)]
    [InlineData("local function f(...) local n, v = debug.getlocal(1, -1) return v end return f(5, 6)", 5L)]
    [InlineData("local function f() local q = 3 local function g() return debug.getlocal(2, 1) end local n = g() return n end return f()", "q")]
    [InlineData("local co = coroutine.create(function() local zz = 5 coroutine.yield() end) coroutine.resume(co) return debug.getlocal(co, 1, 1)", "zz")]
    [InlineData("return debug.getlocal(function(x, y) end, 2)", "y")]
    [InlineData("local ok, e = pcall(debug.getlocal, 40, 1) return e", "bad argument #1 to 'getlocal' (level out of range)")]
    public void Locals_of_Lua_functions_stay_open_to_the_debug_library(string code, object expected)
    {
        Assert.Equal(expected, server.Eval(code));
    }

    /// <summary>
    /// Removed functions are wrapped in tostring because table.concat raises an error on nil. Stock
    /// Lua has four package searchers, and two must remain. The expected text follows the order of
    /// the table, so both change together.
    /// </summary>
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

    /// <summary>
    /// Releases one object twice by hand, then passes a foreign userdata to the same finalizer.
    /// Fresh is created only after that, so if old could still reach a reused entry, old.Name would
    /// return a value and not the released-object error. The empty write checks that io.stdout is
    /// still usable. The expected 'chunk:7' is the pcall line of the script, so adding a line above
    /// it changes the message.
    /// </summary>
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
        // This collection can run the finalizer on the old object once more, after the calls made
        // by hand; creating and reading another Dog must still work.
        server.FullGC();
        Assert.Equal("Fresh2", server.Eval("return Dog('Fresh2').Name"));
    }

    /// <summary>
    /// The coroutine goes from Lua into C# through Fire and back into Lua through OnValue, where
    /// the yield would have to cross the C# frame. The pcall outside the coroutine receives the
    /// error, so the script returns normally and Probe.Add is not reached.
    /// </summary>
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
