namespace Rampart.Lua;

/// <summary>The Lua metamethods a registered class may implement.</summary>
public enum LuaOperator
{
    /// <summary><c>a + b</c></summary>
    Add,
    /// <summary><c>a - b</c></summary>
    Subtract,
    /// <summary><c>a * b</c></summary>
    Multiply,
    /// <summary><c>a / b</c></summary>
    Divide,
    /// <summary><c>a % b</c></summary>
    Modulo,
    /// <summary><c>a ^ b</c></summary>
    Power,
    /// <summary><c>-a</c></summary>
    Negate,
    /// <summary><c>a // b</c></summary>
    FloorDivide,
    /// <summary><c>a == b</c> (both operands userdata)</summary>
    Equal,
    /// <summary><c>a &lt; b</c></summary>
    LessThan,
    /// <summary><c>a &lt;= b</c></summary>
    LessOrEqual,
    /// <summary><c>a .. b</c></summary>
    Concat,
    /// <summary><c>#a</c></summary>
    Length,
    /// <summary><c>tostring(a)</c></summary>
    ToString,
}
