/*
 * Runs hostile or unusual scripts against a server with the test surface registered, and checks
 * both what is refused and what must keep working. Refusals are expected as a LuaException from
 * DoString with a known message; the positive cases return true or a text from Eval. The last test
 * goes below the script level and builds a binding closure through the native API. A change to the
 * libraries a script sees, or to the binding's checks, usually has to be matched here.
 */
using Rampart.Lua.Binding;
using Rampart.Lua.Native;
using Rampart.Lua.Tests.Fixtures;

namespace Rampart.Lua.Tests;

/// <summary>Escape attempts of a downloaded script; each must fail without harming the host.</summary>
public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// Created without LuaInitOptions, so no scripts folder and no Quit are set; the file and
    /// os.exit cases expect the refusals that follow from that.
    /// </summary>
    private readonly LuaServer server = Servers.Create(Surface.Register);

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Removed functions show up as calls to a nil field, so these cases also pin down that the
    /// name is absent rather than stubbed. The Fetch case takes a method off one object and passes
    /// it a foreign userdata as self, which the binding must reject by type. The three '%p' cases,
    /// a format that prints an address, cover a plain use, one with flag and width, and one after
    /// '%%', where a scan that pairs the percent signs wrongly would miss it.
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
    [InlineData("Probe.Which(io.stdout)", "no overload of 'Probe.Which' takes (userdata)")]
    [InlineData("local fetch = Dog('Rex').Fetch fetch(io.stdout, 'x')", "calling 'Dog.Fetch' on bad self (Dog expected, got userdata)")]
    [InlineData("assert(load(string.dump(function() end)))", "attempt to load a binary chunk (mode is 't')")]
    [InlineData("assert(load(string.dump(function() end), 'x', 'b'))", "attempt to load a binary chunk (mode is 't')")]
    [InlineData("debug.getregistry()", "attempt to call a nil value (field 'getregistry')")]
    [InlineData("debug.getupvalue(Probe.Add, 1)", "attempt to call a nil value (field 'getupvalue')")]
    [InlineData("debug.setupvalue(coroutine.wrap(function() end), 1, 42)", "attempt to call a nil value (field 'setupvalue')")]
    [InlineData("debug.upvalueid(string.gmatch('a', 'a'), 1)", "attempt to call a nil value (field 'upvalueid')")]
    [InlineData("debug.setmetatable(Dog('Rex'), {})", "attempt to call a nil value (field 'setmetatable')")]
    [InlineData("debug.getmetatable(Dog('Rex'))", "attempt to call a nil value (field 'getmetatable')")]
    [InlineData("debug.setlocal(1, 1, 0)", "attempt to call a nil value (field 'setlocal')")]
    [InlineData("debug.sethook(print, 'l')", "attempt to call a nil value (field 'sethook')")]
    [InlineData("require('debug').getlocal(1, 1)", "attempt to call a nil value (field 'getlocal')")]
    [InlineData("return string.format('%p', {})", "invalid conversion '%p'")]
    [InlineData("return ('%-20p'):format(print)", "invalid conversion '%p'")]
    [InlineData("return string.format('%d%%%p', 1, {})", "invalid conversion '%p'")]
    [InlineData("io.open('save.txt')", "open: scripts have no file access here")]
    [InlineData("os.remove('x')", "remove: scripts have no file access here")]
    [InlineData("os.tmpname()", "attempt to call a nil value (field 'tmpname')")]
    [InlineData("io.tmpfile()", "attempt to call a nil value (field 'tmpfile')")]
    [InlineData("os.exit(1)", "os.exit: the app cannot be quit from scripts here")]
    public void Escape_attempts_fail(string code, string message)
    {
        var error = Assert.Throws<LuaException>(() => server.DoString(code));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// `load` is kept out of the known functions on purpose, so it is probed too. The `seen` table
    /// ends cycles, and iterating with `next` bypasses any __pairs. The walk over the stack runs
    /// inside a gsub callback so that a C function is among the frames getinfo looks at. A function
    /// counts as a loader if its call succeeds and its first result is a function.
    /// </summary>
    [Fact]
    public void No_function_reachable_through_debug_loads_binary_chunks_or_crashes()
    {
        // Follows the tables and metatables of everything a script can find from the globals and the binding's
        // objects, and the functions on the stack that getinfo names, and calls every function met on the way that
        // is not a standard library function (those are known, and some would block) with a binary chunk: none
        // may compile it, and none may crash.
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
              elseif kind == 'table' then
                for k, x in next, v do visit(k) visit(x) end
              end
              local mt = getmetatable(v)
              if type(mt) == 'table' then visit(mt) end
            end
            string.gsub('a', 'a', function()
              for level = 1, 10 do local info = debug.getinfo(level, 'f') if info then visit(info.func) end end
            end)
            visit(_G) visit(Dog('Rex')) visit(Dog) visit(Probe()) visit(io.stdout) visit(load)
            return #loaders .. (loaders[1] or '')
            """);
        // The count is joined with the first loader's name, so a failure reads like "1function:
        // ..." and points at a culprit.
        Assert.Equal("0", found);
    }

    /// <summary>
    /// An environment passed as nil differs from one left out: the chunk then has no globals, and
    /// reading x raises an error. The reader function is called until it returns nil, here on its
    /// fourth call, and its pieces join to `return 40 + 2`. A syntax error is returned as nil plus
    /// a message, two results, and is not raised.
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
    /// The two entries left in debug are getinfo and traceback. Here getinfo gives func for Lua
    /// functions and nil for C ones such as print, gsub or the yield a suspended coroutine rests
    /// in. In the name case g stores f's result before returning it, because `return f()` would be
    /// a tail call and g's frame would be gone at level 2. 2.25 formats as 2.2 since the exact tie
    /// rounds to even.
    /// </summary>
    [Theory]
    [InlineData("local n = 0 for _ in pairs(debug) do n = n + 1 end return n == 2 and require('debug') == debug")]
    [InlineData("return debug.getinfo(1, 'l').currentline == 1 and debug.getinfo(1, 'f').func ~= nil")]
    [InlineData("local function f() return debug.getinfo(2, 'n').name end local function g() local r = f() return r end return g() == 'g' and debug.getinfo(print).func == nil")]
    [InlineData("local seen = 0 string.gsub('a', 'a', function() seen = debug.getinfo(2, 'f').func end) return seen == nil")]
    [InlineData("local co = coroutine.create(function() coroutine.yield() end) coroutine.resume(co) return debug.getinfo(co, 0, 'f').func == nil")]
    [InlineData("return debug.traceback('here'):sub(1, 21) == 'here\\nstack traceback:'")]
    [InlineData("return string.format('%5.1f%%|%s|%q', 2.25, 'p', 'p') == '  2.2%|p|\"p\"'")]
    [InlineData("return os.getenv('HOME') == nil and os.getenv('PATH') == nil")]
    public void Debug_keeps_tracebacks_and_a_getinfo_without_C_functions(string code)
    {
        Assert.Equal(true, server.Eval(code));
    }

    [Fact]
    public void The_unsafe_library_parts_are_gone_and_the_rest_stays()
    {
        // table.concat takes strings and numbers but not nil, hence the tostring around the
        // removed functions. Standard Lua has four package searchers; two remain. cpath and path
        // are empty strings, which is why three commas follow the 2 in the expected text.
        var state = server.Eval("""
            return table.concat({
              tostring(os.execute), tostring(io.popen), tostring(package.loadlib),
              #package.searchers, package.cpath, package.path,
              type(io.open), type(os.time), type(os.clock), type(os.date), type(os.difftime), type(string.format),
              type(debug.traceback), type(coroutine.wrap)
            }, ',')
            """);
        Assert.Equal("nil,nil,nil,2,,,function,function,function,function,function,function,function,function", state);
    }

    [Fact]
    public void Coroutines_call_into_CSharp_on_their_own_stack()
    {
        // The yield happens inside the callback that Probe.Fire invokes, so a C# frame lies
        // between it and the coroutine's start. The error passes back through Fire and ends the
        // coroutine before it reaches Probe.Add, and pcall turns it into false plus the message.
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

    [Fact]
    public void A_binding_closure_with_a_forged_handle_refuses_to_run()
    {
        var L = server.Handle;
        // These two values become the closure's upvalues in the order pushed: a made-up pointer
        // where the binding keeps its handle, then nil.
        LuaNative.lua_pushlightuserdata(L, 0x1234);
        LuaNative.lua_pushnil(L);
        unsafe
        {
            // Takes both values off the stack and leaves the closure on top, where index -1 finds
            // it below.
            LuaNative.lua_pushcclosure(L, ThunkEntry.CallPointer, 2);
        }
        // With pop set, the reference takes the closure off the stack, so the state is left
        // balanced for the Eval that follows.
        server.SetGlobal("forged", server.NewReference(L, -1, pop: true));
        // The entry point reports the refusal as its second result and does not raise it, so
        // select(2, ...) picks out the message.
        Assert.Equal("this binding function was tampered with", server.Eval("return select(2, forged())"));
    }
}
