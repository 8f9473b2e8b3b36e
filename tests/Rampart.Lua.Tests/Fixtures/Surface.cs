/*
 * Defines what the test scripts can reach: Register gives C# types Lua names and hands the
 * registry lambdas that construct them, read and write their members and call their methods. Tests
 * pass Register to Servers.Create when they make a server. A member left out here does not exist
 * for scripts, so `Dog('Rex'):GetType()` fails with "no member".
 */
namespace Rampart.Lua.Tests.Fixtures;

/// <summary>The registrations the binding tests run against, written as a script-host file would be.</summary>
internal static class Surface
{
    public static void Register(LuaRegistry r)
    {
        r.Class<Animal>("Animal")
            .Ctor((string name) => new Animal(name))
            .StaticProperty("Created", () => Animal.Created, v => Animal.Created = v)
            .Method("Speak", (Animal a) => a.Speak())
            .Method("Describe", (Animal a) => a.Describe())
            .Property("Name", a => a.Name, (a, v) => a.Name = v)
            .Property("Legs", a => a.Legs, (a, v) => a.Legs = v)
            .Property("Secret", a => a.Secret);
        // Name is not registered here, yet scripts read `Dog('after').Name`: members registered
        // for Animal are reachable on a Dog too.
        r.Class<Dog>("Dog")
            .Ctor((string name) => new Dog(name))
            .Method("Fetch", (Dog d, string thing) => d.Fetch(thing));
        // Which is registered once per C# overload under one Lua name, so the binding has to
        // choose by the arguments; `Probe.Which(io.stdout)` fits none and is an error. Divmod
        // returns a tuple and truncates toward zero, as C# does: -7 and 2 give -3 and -1. OnValue
        // has null for its getter, which makes it write-only.
        r.Class<Probe>("Probe")
            .Ctor(() => new Probe())
            .Static("Upper", (char c) => char.ToUpperInvariant(c))
            .Static("Which", (int v) => Probe.Which(v))
            .Static("Which", (double v) => Probe.Which(v))
            .Static("Which", (string v) => Probe.Which(v))
            .Static("Which", (bool v) => Probe.Which(v))
            .Static("Which", (LuaTable v) => Probe.Which(v))
            .Static("Which", (LuaFunction v) => Probe.Which(v))
            .Static("Which", (Animal v) => Probe.Which(v))
            .Static("Which", (string? a, string? b) => Probe.Which(a, b))
            .Static("Maybe", (int? v) => Probe.Maybe(v))
            .Static("Reverse", (byte[] b) => Probe.Reverse(b))
            .Static("Join", (string[] parts) => string.Join("+", parts))
            .Static("CallFive", (Action<int, int, int, int, int> f) => f(1, 2, 3, 4, 5))
            .Static("Fail", (string m) => Probe.Fail(m))
            .Static("Add", (double a, double b) => a + b)
            .Static("Divmod", (long a, long b) => (a / b, a % b))
            .Static("Pick", (Kind k) => k)
            .Property<Action<int>?>("OnValue", null, (p, v) => p.OnValue = v)
            .Property<Func<int, int, int>?>("Combine", p => p.Combine, (p, v) => p.Combine = v)
            .Method("Fire", (Probe p, int v) => p.Fire(v))
            .Method("AddListener", (Probe p, Action<int> f) => p.AddListener(f))
            .Method("RemoveListener", (Probe p, Action<int> f) => p.RemoveListener(f))
            .Method("CombineWith", (Probe p, int a, int b) => p.CombineWith(a, b));
        r.Class<Outer>("Outer")
            .StaticProperty("Version", () => Outer.Version);
        r.Class<Outer.Inner>("Outer.Inner")
            .Ctor(() => new Outer.Inner())
            .Property("Value", i => i.Value);
        r.Class<Wrapper>("NetEngine.io.NetEngineWrapper")
            .Ctor(() => new Wrapper())
            .Method("host", (Wrapper w) => w.host());
        r.Enum<Kind>("LuaRunMode");
        // The indexer and its setter use i as the list index unchanged, so valid values run from 0
        // to Count - 1, not from 1 as in Lua tables.
        r.Class<List<int>>("IntList")
            .Ctor(() => new List<int>())
            .Method("Add", (List<int> l, int v) => l.Add(v))
            .Property("Count", l => l.Count)
            .Indexer((l, i) => l[i], (l, i, v) => l[i] = v)
            .Operator(LuaOperator.Length, (List<int> l) => l.Count);
    }
}
