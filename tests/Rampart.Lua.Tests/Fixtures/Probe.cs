/*
 * Gives the binding tests C# members whose results show what crossed from Lua. The Which overloads
 * each name the kind of argument they got, so the returned text tells which overload was picked.
 * Callbacks stored in OnValue and Combine run synchronously inside Fire and CombineWith, on the
 * caller's stack.
 */
namespace Rampart.Lua.Tests.Fixtures;

/// <summary>Statics, overloads, byte strings, callbacks and failures for the binding tests.</summary>
public sealed class Probe
{
    public static string Which(int value) => $"int {value}";

    public static string Which(double value) => $"double {value:0.0}";

    public static string Which(string value) => $"string {value}";

    public static string Which(bool value) => $"bool {value}";

    public static string Which(LuaTable value) => $"table {value["k"]}";

    public static string Which(LuaFunction value) => $"function {value.Invoke<long>()}";

    public static string Which(Animal value) => $"animal {value.Name}";

    public static string Which(string? a, string? b) => $"two {a ?? "null"} {b ?? "null"}";

    public static string Maybe(int? value) => value is null ? "none" : $"some {value}";

    public static byte[] Reverse(byte[] bytes) => [.. bytes.Reverse()];

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public Action<int>? OnValue { get; set; }

    public Func<int, int, int>? Combine { get; set; }

    public void Fire(int value) => OnValue?.Invoke(value);

    public void AddListener(Action<int> listener) => OnValue += listener;

    /// <summary>
    /// Removal goes by delegate equality: a listener equal to none of those added leaves OnValue as
    /// it was.
    /// </summary>
    public void RemoveListener(Action<int> listener) => OnValue -= listener;

    public int CombineWith(int a, int b) => Combine!(a, b);
}
