using System.Globalization;

namespace Rampart.Lua.Modules;

/// <summary>
/// "liblualongnumber": <c>new(x)</c> makes a 64-bit integer from a decimal string, a "0x" hexadecimal string (all 64
/// bits, so "0xffffffffffffffff" is -1), a number (truncated) or nothing (0). Arithmetic wraps around 64 bits,
/// <c>/</c> truncates, <c>%</c> takes the sign of the dividend, and dividing by zero is a Lua error.
/// </summary>
public static class LongNumberModule
{
    /// <summary>The module as offered to <c>require</c>.</summary>
    public static LuaModule Module { get; } = new("liblualongnumber", Open);

    private static void Open(ModuleBuilder module)
    {
        RegisterType(module.Registry);
        module.Function("new", LuaCallable.Func(() => new LongNumber(0)));
        module.Function("new", LuaCallable.Func((object? value) => new LongNumber(value is null ? 0 : ToInt64(value))));
    }

    /// <summary>Registers the hidden class of the values once per state; every module that returns longnumbers calls it.</summary>
    internal static void RegisterType(LuaRegistry registry)
    {
        if (registry.IsRegistered<LongNumber>())
        {
            return;
        }
        registry.HiddenClass<LongNumber>("longnumber")
            .Operator(LuaOperator.Add, LuaCallable.Func((object? a, object? b) => new LongNumber(unchecked(ToInt64(a) + ToInt64(b)))))
            .Operator(LuaOperator.Subtract, LuaCallable.Func((object? a, object? b) => new LongNumber(unchecked(ToInt64(a) - ToInt64(b)))))
            .Operator(LuaOperator.Multiply, LuaCallable.Func((object? a, object? b) => new LongNumber(unchecked(ToInt64(a) * ToInt64(b)))))
            .Operator(LuaOperator.Divide, LuaCallable.Func((object? a, object? b) => new LongNumber(Divide(ToInt64(a), ToInt64(b)))))
            .Operator(LuaOperator.Modulo, LuaCallable.Func((object? a, object? b) => new LongNumber(Remainder(ToInt64(a), ToInt64(b)))))
            .Operator(LuaOperator.Power, LuaCallable.Func((object? a, object? b) => new LongNumber(Power(ToInt64(a), ToInt64(b)))))
            .Operator(LuaOperator.Negate, LuaCallable.Func((LongNumber a, object? _) => new LongNumber(unchecked(-a.Value)), 0b1))
            .Operator(LuaOperator.Equal, LuaCallable.Func((object? a, object? b) => ToInt64(a) == ToInt64(b)))
            .Operator(LuaOperator.LessThan, LuaCallable.Func((object? a, object? b) => ToInt64(a) < ToInt64(b)))
            .Operator(LuaOperator.LessOrEqual, LuaCallable.Func((object? a, object? b) => ToInt64(a) <= ToInt64(b)))
            .Operator(LuaOperator.ToString, LuaCallable.Func((LongNumber a) => a.ToString(), 0b1));
    }

    /// <summary>A longnumber, a number (truncated toward zero) or a decimal or "0x" string, as 64 bits.</summary>
    internal static long ToInt64(object? value) => value switch
    {
        null => throw new ArgumentException("longnumber, number or string expected, got nil"),
        LongNumber n => n.Value,
        long l => l,
        double d when double.IsFinite(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18 => (long)d,
        double d => throw new ArgumentException($"number {d.ToString(CultureInfo.InvariantCulture)} does not fit in 64 bits"),
        string s => Parse(s),
        _ => throw new ArgumentException($"longnumber, number or string expected, got {TypeName(value)}"),
    };

    private static long Parse(string text)
    {
        var s = text.Trim();
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase) &&
            ulong.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            return unchecked((long)bits);
        }
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        throw new ArgumentException($"'{text}' is not a 64-bit decimal or 0x hexadecimal integer");
    }

    private static long Divide(long a, long b) => b switch
    {
        0 => throw new DivideByZeroException("division by zero"),
        -1 => unchecked(-a),
        _ => a / b,
    };

    private static long Remainder(long a, long b) => b switch
    {
        0 => throw new DivideByZeroException("modulo by zero"),
        -1 => 0,
        _ => a % b,
    };

    /// <summary>Integer power, wrapping; a negative exponent gives the truncated real result.</summary>
    private static long Power(long value, long exponent)
    {
        if (exponent < 0)
        {
            return value switch
            {
                0 => throw new DivideByZeroException("zero to a negative power"),
                1 => 1,
                -1 => (exponent & 1) == 0 ? 1 : -1,
                _ => 0,
            };
        }
        long result = 1;
        unchecked
        {
            while (exponent > 0)
            {
                if ((exponent & 1) != 0)
                {
                    result *= value;
                }
                value *= value;
                exponent >>= 1;
            }
        }
        return result;
    }

    private static string TypeName(object value) => value switch
    {
        bool => "boolean",
        LuaTable => "table",
        LuaFunction => "function",
        _ => value.GetType().Name,
    };
}
