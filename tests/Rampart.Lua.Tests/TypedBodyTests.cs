/*
 * Registers an Animal class through LuaCallable.Func and Action bodies and checks it from both
 * sides: scripts run against the finished registration for results and error texts, and
 * registrations that do not fit must stop initialisation. Register feeds the two script theories
 * through Servers.Create, while the Misfits cases step a bare server so that the exception can be
 * caught.
 */
using Rampart.Lua.Tests.Fixtures;

namespace Rampart.Lua.Tests;

/// <summary>Members registered from typed bodies behave as those registered from plain delegates.</summary>
public sealed class TypedBodyTests
{
    /// <summary>
    /// The bit mask names the parameters that must not be nil, lowest bit first and the object
    /// itself included. For Rename 0b11 covers the Animal and the name; Named has no mask, so nil
    /// reaches its body and gives 'none'.
    /// </summary>
    private static void Register(LuaRegistry r) =>
        r.Class<Animal>("Beast")
            .Ctor(LuaCallable.Func((string name) => new Animal(name), 0b1))
            .Ctor(LuaCallable.Func(() => new Animal("nobody")))
            .Static("Named", LuaCallable.Func((string? name) => name ?? "none"))
            .Static("Pair", LuaCallable.Func(((int, int) pair) => pair.Item1))
            .StaticProperty("Created", LuaCallable.Func(() => Animal.Created), LuaCallable.Action((int v) => Animal.Created = v))
            .Method("Describe", LuaCallable.Func((Animal a) => a.Describe(), 0b1))
            .Method("Rename", LuaCallable.Action((Animal a, string name) => a.Name = name, 0b11))
            .Property("Legs", LuaCallable.Func((Animal a) => a.Legs, 0b1), LuaCallable.Action((Animal a, int v) => a.Legs = v, 0b1))
            .Operator(LuaOperator.ToString, LuaCallable.Func((Animal a) => "beast " + a.Name, 0b1));

    [Theory]
    [InlineData("local b = Beast('Rex') b.Legs = 3 return b:Describe()", "Rex has 3 legs")]
    [InlineData("local b = Beast() b:Rename('Max') return tostring(b)", "beast Max")]
    [InlineData("return Beast.Named(nil) .. Beast.Named('x')", "nonex")]
    [InlineData("Beast.Created = 7 return Beast.Created", "7")]
    public void Scripts_call_typed_bodies(string code, string expected)
    {
        using var server = Servers.Create(Register);
        // Scripts return strings or numbers, so the result is turned into text first: the number 7
        // from Created compares as "7".
        Assert.Equal(expected, Convert.ToString(server.Eval(code), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Argument numbers in the messages leave out the object: the name is Rename's second parameter
    /// but is reported as #1.
    /// </summary>
    [Theory]
    [InlineData("Beast(nil)", "chunk:1: no overload of 'Beast' takes (nil)")]
    [InlineData("Beast('Rex'):Rename(nil)", "chunk:1: bad argument #1 to 'Beast.Rename' (string expected, got nil)")]
    [InlineData("Beast('Rex').Describe(nil)", "chunk:1: calling 'Beast.Describe' on bad self (Beast expected, got nil)")]
    [InlineData("Beast('Rex').Legs = 'x'", "chunk:1: bad argument #1 to 'Beast.Legs' (number expected, got string)")]
    // nothing checks a typed body's types at registration: a type the binding cannot move fails the call by name
    [InlineData("Beast.Pair(1)", "chunk:1: Beast.Pair: a ValueTuple`2 cannot come from Lua")]
    public void Calls_that_do_not_fit_fail_with_the_cause(string code, string message)
    {
        using var server = Servers.Create(Register);
        Assert.Equal(message, Assert.Throws<LuaException>(() => server.DoString(code)).Message);
    }

    /// <summary>
    /// Each text is a part of the expected message. The mask 0b10 points at a second parameter that
    /// the body does not have, which gives 'bits 2'.
    /// </summary>
    public static TheoryData<Action<LuaRegistry>, string> Misfits => new()
    {
        { r => r.Class<Animal>("A").Method("M", LuaCallable.Func((string s) => s)), "method 'A.M' must take the Animal as its first parameter" },
        { r => r.Class<Animal>("A").Ctor(LuaCallable.Func(() => "no animal")), "a constructor of 'A' must return a Animal" },
        { r => r.Class<Animal>("A").Property("P", LuaCallable.Func((Animal a, int i) => i)), "the getter of 'A.P' must take 1 parameters" },
        { r => r.Class<Animal>("A").StaticProperty("P", null, LuaCallable.Action(() => { })), "the setter of 'A.P' must take 1 parameters" },
        { r => r.Class<Animal>("A").Method("M", LuaCallable.Func((Animal a) => a.Name, 0b10)), "has no parameter for bits 2" },
        {
            r =>
            {
                // One body object can serve one member: N fails because M took it first.
                var shared = LuaCallable.Func((Animal a) => a.Name);
                r.Class<Animal>("A").Method("M", shared).Method("N", shared);
            },
            "this body is registered already, as 'A.M'"
        },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_body_that_does_not_fit_its_member_fails_the_registration(Action<LuaRegistry> register, string message)
    {
        using var server = new LuaServer();
        var options = new LuaInitOptions();
        options.Registrations.Add(register);
        server.BeginInit(options);
        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            // The exception is what should end the loop; reaching IsInitialized instead makes
            // Assert.Throws fail.
            while (!server.IsInitialized)
            {
                server.Step();
            }
        });
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
