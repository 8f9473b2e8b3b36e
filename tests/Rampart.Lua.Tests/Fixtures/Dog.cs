/*
 * Derived fixture whose Speak override shows whether a call bound on Animal dispatches virtually.
 */
namespace Rampart.Lua.Tests.Fixtures;

public sealed class Dog(string name) : Animal(name)
{
    public override string Speak() => "woof";

    public string Fetch(string thing) => $"{Name} fetched the {thing}";
}
