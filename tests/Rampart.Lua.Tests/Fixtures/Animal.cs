/*
 * Base fixture with a static field, a virtual method and a getter-only property, used to test
 * inheritance and read-only errors.
 */
namespace Rampart.Lua.Tests.Fixtures;

public class Animal(string name)
{
    public static int Created;

    public string Name { get; set; } = name;

    public int Legs { get; set; } = 4;

    public string Secret { get; } = "hidden";

    public virtual string Speak() => "...";

    public string Describe() => $"{Name} has {Legs} legs";
}
