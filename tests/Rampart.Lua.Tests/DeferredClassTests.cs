/*
 * Checks when class members get registered, by having each class callback note its name in a
 * shared list as it runs. Start creates a server with these callbacks and asserts that none has
 * run yet. The tests then run scripts and compare results, error texts and the list, whose order
 * and repeats show which callbacks ran, when and how often.
 */
using Rampart.Lua.Tests.Fixtures;

namespace Rampart.Lua.Tests;

/// <summary>Classes whose members are registered on first use look to scripts as if they were registered at once.</summary>
public sealed class DeferredClassTests
{
    /// <summary>
    /// Filled by the callbacks in Register and read by the tests. xUnit makes a new instance per
    /// case, so it starts empty each time.
    /// </summary>
    private readonly List<string> registered = [];

    private void Register(LuaRegistry r)
    {
        r.Class<Animal>("Animal", c =>
        {
            registered.Add("Animal");
            c.Ctor(LuaCallable.Func((string name) => new Animal(name), 0b1))
                .StaticProperty("Created", LuaCallable.Func(() => Animal.Created), LuaCallable.Action((int v) => Animal.Created = v))
                .Method("Describe", LuaCallable.Func((Animal a) => a.Describe(), 0b1))
                .Property("Legs", LuaCallable.Func((Animal a) => a.Legs, 0b1), LuaCallable.Action((Animal a, int v) => a.Legs = v, 0b1));
        });
        // Adds nothing but Bark. Describe and Legs reach a Dog through Animal, which is why using
        // Dog has to register Animal first.
        r.Class<Dog>("Dog", c =>
        {
            registered.Add("Dog");
            c.Static("Bark", LuaCallable.Func(() => "woof"));
        });
        r.Class<Outer>("Outer", c =>
        {
            registered.Add("Outer");
            c.StaticProperty("Version", LuaCallable.Func(() => Outer.Version));
        });
        r.Class<Outer.Inner>("Outer.Inner", c =>
        {
            registered.Add("Inner");
            c.Property("Value", LuaCallable.Func((Outer.Inner i) => i.Value, 0b1));
        });
        r.HiddenClass<List<int>>("IntList", c =>
        {
            registered.Add("IntList");
            c.Property("Count", LuaCallable.Func((List<int> l) => l.Count, 0b1));
        });
    }

    private LuaServer Start()
    {
        var server = Servers.Create(Register);
        // Must stand before any script runs: it proves that declaring the classes does not run
        // their callbacks.
        Assert.Empty(registered);
        return server;
    }

    /// <summary>
    /// A null first value means the script gets no object from C#. The last value lists the
    /// expected callbacks in order: Dog.Bark needs nothing from Animal, yet gives "Animal,Dog".
    /// </summary>
    [Theory]
    // each first use of a class table: a static read, a static write, a call of the constructor, a static call
    [InlineData(null, "return Animal('Rex'):Describe()", "Rex has 4 legs", "Animal")]
    [InlineData(null, "Animal.Created = 5 return Animal.Created", "5", "Animal")]
    // a class's members come after those of its bases
    [InlineData(null, "return Dog.Bark()", "woof", "Animal,Dog")]
    [InlineData(null, "return tostring(Outer.Version)", "outer", "Outer")]
    [InlineData(null, "return coroutine.wrap(function() coroutine.yield(Animal('Rex').Legs) end)()", "4", "Animal")]
    // an instance C# hands to Lua brings the members of its class, hidden or not; those of a derived class
    // inherit the base's, which come first
    [InlineData("dog", "local d = given d.Legs = 3 return d:Describe()", "Rex has 3 legs", "Animal,Dog")]
    [InlineData("list", "return given.Count", "2", "IntList")]
    [InlineData("inner", "return given.Value", "7", "Inner")]
    public void A_class_registers_its_members_on_first_use_only(string? given, string code, string expected, string classes)
    {
        using var server = Start();
        if (given is not null)
        {
            // The cast gives the arms the common type object, as the three classes share no nearer
            // one.
            server.SetGlobal("given", given switch
            {
                "dog" => new Dog("Rex"),
                "list" => new List<int> { 1, 2 },
                _ => (object)new Outer.Inner(),
            });
        }
        Assert.Equal(expected, Convert.ToString(server.Eval(code), System.Globalization.CultureInfo.InvariantCulture));
        // The second run is what tests "only": a callback run again would add its name twice, as
        // in "Animal,Animal".
        server.DoString(code);
        Assert.Equal(classes, string.Join(",", registered));
    }

    [Theory]
    [InlineData("return Animal.Nope", "chunk:1: 'Animal' has no static member 'Nope'")]
    [InlineData("Animal.Nope = 1", "chunk:1: 'Animal' has no static member 'Nope'")]
    [InlineData("Animal(nil)", "chunk:1: bad argument #1 to 'Animal' (string expected, got nil)")]
    [InlineData("Outer()", "chunk:1: 'Outer' has no constructor")]
    [InlineData("return Dog.Speak", "chunk:1: 'Dog' has no static member 'Speak'")]
    public void The_first_use_fails_as_any_later_one(string code, string message)
    {
        using var server = Start();
        // The first failure happens while the class is being registered on demand, the second with
        // its members in place. Both must read the same, so a script's author cannot tell the
        // difference.
        Assert.Equal(message, Assert.Throws<LuaException>(() => server.DoString(code)).Message);
        Assert.Equal(message, Assert.Throws<LuaException>(() => server.DoString(code)).Message);
    }

    [Fact]
    public void Nested_classes_are_reachable_before_their_outer_class_is_used()
    {
        using var server = Start();
        // Reading the nested class table is not a use of either class, unlike reading
        // Outer.Version, which registers Outer.
        Assert.Equal(true, server.Eval("return Outer.Inner ~= nil"));
        Assert.Empty(registered);
    }
}
