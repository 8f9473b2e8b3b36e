namespace Rampart.Lua.Modules;

/// <summary>
/// A signed 64-bit integer as the scripts' Thrift code holds it: a userdata of the hidden class "longnumber".
/// Mutable only by <c>fromVarint64</c>, which accumulates into the value it is given.
/// </summary>
public sealed class LongNumber(long value)
{
    /// <summary>The 64 bits, signed.</summary>
    public long Value { get; internal set; } = value;

    /// <inheritdoc/>
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
