/*
 * Checks the C# surface that Surface.Register exposes to Lua, as scripts meet it. Most of the
 * checking is in two tables of snippets: one compares returned values, the other exact error
 * messages. The remaining tests start from C#, passing objects through globals or counting the
 * host objects Lua still holds. They cover the link between a host object and its userdata:
 * identity, release and reuse of slots. Each case runs on a LuaServer of its own, so Lua globals
 * do not carry over.
 */
using Rampart.Lua.Tests.Fixtures;

namespace Rampart.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// Made anew for each case, but C# statics such as Animal.Created outlive it, so a snippet has
    /// to write such a value before reading it.
    /// </summary>
    private readonly LuaServer server = Servers.Create(Surface.Register);

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Some rows hold more than they show. In the Reverse row the bytes 97 0 255 98 come back as 98
    /// 255 0 97, so neither zero nor 255 is lost, and the outer parentheses drop gsub's second
    /// result. In the listener row f goes in twice and out once, so Fire(1) notes one value;
    /// removing an unknown function changes nothing, so Fire(2) notes another; after the last
    /// removal Fire(3) notes none, giving "1,2". In the list row 5, 6 becomes 7, 6, as l[0] takes
    /// l[1] + 1.
    /// </summary>
    [Theory]
    // construction, namespaces, nested classes, enumerations
    [InlineData("return Animal('Rex').Name", "Rex")]
    [InlineData("return Dog('Fido'):Fetch('ball')", "Fido fetched the ball")]
    [InlineData("return NetEngine.io.NetEngineWrapper():host()", "localhost")]
    [InlineData("return Outer.Inner().Value", "7")]
    [InlineData("return Outer.Version", "outer")]
    [InlineData("return LuaRunMode.AssetBundle + LuaRunMode.Editor", "1")]
    [InlineData("return Probe.Pick(LuaRunMode.AssetBundle)", "1")]
    // statics, static properties
    [InlineData("return Probe.Add(2, 0.5)", "2.5")]
    [InlineData("Animal.Created = 41 Animal.Created = Animal.Created + 1 return Animal.Created", "42")]
    // overloads by Lua type
    [InlineData("return Probe.Which(3)", "int 3")]
    [InlineData("return Probe.Which(3.5)", "double 3.5")]
    [InlineData("return Probe.Which('x')", "string x")]
    [InlineData("return Probe.Which(true)", "bool True")]
    [InlineData("return Probe.Which({k = 'v'})", "table v")]
    [InlineData("return Probe.Which(function() return 9 end)", "function 9")]
    [InlineData("return Probe.Which(Dog('Rex'))", "animal Rex")]
    [InlineData("return Probe.Which('a', nil)", "two a null")]
    [InlineData("return Probe.Maybe(nil) .. ' ' .. Probe.Maybe(4)", "none some 4")]
    [InlineData("return Probe.Which('a', 2.5)", "two a 2.5")]
    [InlineData("local a = Animal(12) a.Name = 3.0 return a.Name", "3.0")]
    // properties and inheritance
    [InlineData("local d = Dog('Rex') d.Legs = 3 return d:Describe()", "Rex has 3 legs")]
    [InlineData("return Dog('Rex'):Speak()", "woof")]
    [InlineData("return Dog('Rex').Secret", "hidden")]
    // multiple results
    [InlineData("local q, r = Probe.Divmod(7, 2) return q .. ',' .. r", "3,1")]
    // byte strings both ways, binary safe
    [InlineData("return (Probe.Reverse('a\\0\\255b'):gsub('.', function(c) return c:byte() .. ' ' end))", "98 255 0 97 ")]
    // arrays from sequences (raw, 1 to #t), elements read as the element type
    [InlineData("return Probe.Join({'a', 2, 'c'})", "a+2+c")]
    [InlineData("return Probe.Join({})", "")]
    [InlineData("return Probe.Join(setmetatable({}, {__index = function() return 'x' end}))", "")]
    // callbacks
    [InlineData("local got Probe.CallFive(function(a, b, c, d, e) got = a .. b .. c .. d .. e end) return got", "12345")]
    [InlineData("local got local p = Probe() p.OnValue = function(v) got = v * 2 end p:Fire(21) return got", "42")]
    [InlineData("local p = Probe() p.Combine = function(a, b) return a - b end return p:CombineWith(10, 3)", "7")]
    // the same function passed again is the same callback: it can be taken out again, once per time it went in
    [InlineData("""
        local p, seen = Probe(), {}
        local function f(v) seen[#seen + 1] = v end
        p:AddListener(f) p:AddListener(f) p:RemoveListener(f) p:Fire(1)
        p:RemoveListener(function(v) end) p:Fire(2)
        p:RemoveListener(f) p:Fire(3)
        return table.concat(seen, ',')
        """, "1,2")]
    [InlineData("local p, f = Probe(), function(a, b) return a - b end p.Combine = f return tostring(p.Combine == f)", "true")]
    [InlineData("return Probe.Upper('a') .. '|' .. Probe.Upper('') .. '|' .. Probe.Upper('\\u{e9}')", "A||\u00c9")]
    // lists as host objects, indexed as C# indexes them
    [InlineData("local l = IntList() l:Add(5) l:Add(6) l[0] = l[1] + 1 return l[0] .. ' ' .. #l .. ' ' .. l.Count", "7 2 2")]
    // identity
    [InlineData("local d = Dog('Rex') local t = {} t[d] = 1 return tostring(Probe.Which(d) ~= nil and t[d])", "1")]
    [InlineData("return tostring(getmetatable(Dog('Rex')))", "false")]
    [InlineData("return tostring(getmetatable(Dog))", "false")]
    [InlineData("return (tostring(Dog('Rex')):match('^Dog: '))", "Dog: ")]
    public void Scripts_see_the_registered_surface(string code, string expected)
    {
        // Turns any result into text by fixed rules, so 2.5 does not become "2,5" under another
        // culture. A boolean would read "True" here, which is why snippets call tostring to get
        // Lua's "true" or "false".
        Assert.Equal(expected, Convert.ToString(server.Eval(code), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The messages are compared whole, so changing a word in the binding's errors means changing
    /// rows here. An argument's number leaves out self: in Dog('Rex'):Fetch(true) the boolean is
    /// #1. The row with 2^32 + 1 guards the order of checks: cut to 32 bits, 4294967297 would
    /// become 1, a valid AssetBundle, so the range must be checked on the full value. In the
    /// CombineWith row an error passes from a Lua callback through C# and back, and gains a second
    /// prefix on the way.
    /// </summary>
    [Theory]
    [InlineData("Probe.Add(1, 'x')", "chunk:1: bad argument #2 to 'Probe.Add' (number expected, got string)")]
    [InlineData("Probe.Add(1)", "chunk:1: bad argument #2 to 'Probe.Add' (number expected, got nil)")]
    [InlineData("Dog('Rex'):Fetch(true)", "chunk:1: bad argument #1 to 'Dog.Fetch' (string expected, got boolean)")]
    [InlineData("Dog('Rex').Fetch(Animal('Cat'), 'x')", "chunk:1: calling 'Dog.Fetch' on bad self (Dog expected, got Animal)")]
    [InlineData("Probe.Which('a', true)", "chunk:1: no overload of 'Probe.Which' takes (string, boolean)")]
    [InlineData("Probe.Which()", "chunk:1: no overload of 'Probe.Which' takes ()")]
    [InlineData("Probe.Fail('boom')", "chunk:1: Probe.Fail: boom")]
    [InlineData("Probe.Pick(5)", "chunk:1: bad argument #1 to 'Probe.Pick' (Kind expected (Editor=0, AssetBundle=1), got 5)")]
    [InlineData("Probe.Pick(1.5)", "chunk:1: bad argument #1 to 'Probe.Pick' (number has no integer representation)")]
    [InlineData("Probe.Pick(2^32 + 1)", "chunk:1: bad argument #1 to 'Probe.Pick' (Kind expected (Editor=0, AssetBundle=1), got 4294967297)")]
    [InlineData("local a = Animal('Rex') a.Secret = 'x'", "chunk:1: 'Animal.Secret' is read-only")]
    [InlineData("local a = Animal('Rex') a.Wings = 2", "chunk:1: 'Animal' has no member 'Wings'")]
    [InlineData("return Animal('Rex').GetType", "chunk:1: 'Animal' has no member 'GetType'")]
    [InlineData("return Probe().OnValue", "chunk:1: 'Probe.OnValue' is write-only")]
    [InlineData("return Dog('Rex').Fetch.x", "chunk:1: attempt to index a function value (field 'Fetch')")]
    [InlineData("return Animal.Nope", "chunk:1: 'Animal' has no static member 'Nope'")]
    [InlineData("Outer.Version = 'x'", "chunk:1: 'Outer.Version' is read-only")]
    [InlineData("Outer()", "chunk:1: 'Outer' has no constructor")]
    [InlineData("Animal(nil)", "chunk:1: bad argument #1 to 'Animal' (string expected, got nil)")]
    [InlineData("local fetch = Dog('Rex').Fetch fetch(nil, 'ball')", "chunk:1: calling 'Dog.Fetch' on bad self (Dog expected, got nil)")]
    [InlineData("Probe.Which(nil)", "chunk:1: no overload of 'Probe.Which' takes (nil)")]
    [InlineData("Animal({})", "chunk:1: bad argument #1 to 'Animal' (string expected, got table)")]
    [InlineData("local p = Probe() p.Combine = function(a, b) error('inner') end p:CombineWith(1, 2)",
        "chunk:1: Probe.CombineWith: chunk:1: inner")]
    [InlineData("return IntList()[3]", "chunk:1: IntList[]: Index was out of range. Must be non-negative and less than the size of the collection. (Parameter 'index')")]
    [InlineData("return IntList().x", "chunk:1: 'IntList' has no member 'x'")]
    [InlineData("Probe.Join({'a', {}})", "chunk:1: bad argument #1 to 'Probe.Join' (element 2: string expected, got table)")]
    [InlineData("Probe.Join('a')", "chunk:1: bad argument #1 to 'Probe.Join' (table expected, got string)")]
    // keys 2^40 down to 1, inserted in that order: #t finds the border 2^40 among 41 elements
    [InlineData("local t = {} for k = 40, 0, -1 do t[2 ^ k // 1] = 'x' end Probe.Join(t)",
        "chunk:1: bad argument #1 to 'Probe.Join' (a table of 1099511627776 elements is too long for an array (at most 1048576))")]
    [InlineData("Probe().OnValue = 3", "chunk:1: bad argument #1 to 'Probe.OnValue' (function expected, got number)")]
    [InlineData("Probe.Upper('ab')", "chunk:1: bad argument #1 to 'Probe.Upper' (a single character expected, got a string of 2)")]
    public void Errors_name_the_member_and_the_cause(string code, string message)
    {
        var error = Assert.Throws<LuaException>(() => server.DoString(code));
        Assert.Equal(message, error.Message);
        // The traceback travels in its own property, so Message stays the single line compared
        // above.
        Assert.Contains("stack traceback:", error.LuaTraceback);
    }

    [Fact]
    public void The_same_object_is_always_the_same_userdata()
    {
        var dog = new Dog("Rex");
        server.SetGlobal("a", dog);
        server.SetGlobal("b", dog);
        // rawequal skips metamethods, so this holds only if both globals are one userdata, not two
        // that claim to be equal. Scripts depend on it when they use a host object as a table key.
        Assert.Equal(true, server.Eval("return rawequal(a, b)"));
        Assert.Same(dog, server.GetGlobal("a"));
    }

    [Fact]
    public void Instances_of_unregistered_types_never_reach_Lua()
    {
        // typeof(Dog) is an instance of System.Type, a type that was not registered; Dog itself
        // being registered does not help. The refusal comes from SetGlobal in C#, before any
        // script runs, so it is an InvalidOperationException and not a LuaException.
        var error = Assert.Throws<InvalidOperationException>(() => server.SetGlobal("t", typeof(Dog)));
        Assert.Contains("not registered", error.Message);
    }

    [Fact]
    public void Host_objects_are_released_when_Lua_collects_them()
    {
        // A baseline instead of zero, so the test does not depend on what the server itself may
        // hold.
        var before = server.LiveObjectCount;
        server.DoString("for i = 1, 1000 do local d = Dog('d' .. i) end");
        // Lua runs an object's finalizer in one collection and frees its memory in a later one, so
        // a single collection is not enough to count on.
        server.FullGC();
        server.FullGC();
        Assert.Equal(before, server.LiveObjectCount);
    }

    [Fact]
    public void Thousands_of_host_objects_held_at_once_and_their_freed_slots_reused_each_reach_their_own_object()
    {
        // Enough objects for several blocks of slots, then every other one freed and their slots handed out again.
        server.DoString(@"
            dogs = {}
            for i = 1, 10000 do dogs[i] = Dog('d' .. i) end
            for i = 1, 10000, 2 do dogs[i] = nil end");
        // Has to come before the new dogs are made: until the 5000 odd ones are collected, their
        // slots are not free and nothing would be reused.
        server.FullGC();
        server.FullGC();
        server.DoString("for i = 1, 10000, 2 do dogs[i] = Dog('again' .. i) end");
        // Returns an empty string when all names match, else the first wrong index with the name
        // found there. Odd indexes must show the new object and even ones the old: 9999 gives
        // "again9999", 10000 gives "d10000". A slot handed out while still in use would show up as
        // a wrong name.
        Assert.Equal("", server.Eval(@"
            for i = 1, 10000 do
                local want = (i % 2 == 1 and 'again' or 'd') .. i
                if dogs[i].Name ~= want then return i .. ': ' .. dogs[i].Name end
            end
            return ''"));
        // Goes the other way too: the userdata in a reused slot must lead back to the new C#
        // object.
        Assert.Equal("again9999", ((Dog)server.Eval("return dogs[9999]")!).Name);
    }
}
