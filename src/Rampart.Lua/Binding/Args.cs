/*
 * Reads one Lua stack slot as a C# value, or rates how well the slot fits a parameter kind. The
 * readers throw a LuaArgumentException carrying the argument index when the slot does not fit,
 * while the scorers answer -1 and leave the choice to their caller. The two sides differ on
 * purpose-relevant cases: Number and Integer accept a numeric string such as "7", but NumberScore
 * and IntegerScore give it -1. Nothing is kept between calls.
 */
using KeraLua;
using Rampart.Lua.Native;

namespace Rampart.Lua.Binding;

/// <summary>
/// Reading and scoring of the common argument kinds. Scores rank overloads: 3 an exact fit, 2 a widening (an
/// integer for a float), 1 a loose fit (nil for a reference, an integral float for an integer), -1 no fit.
/// </summary>
internal static unsafe class Args
{
    /// <summary>A number, or a string convertible to one, as Lua's own library functions accept.</summary>
    public static double Number(LuaServer server, IntPtr L, int index)
    {
        // The conversion returns 0 both for a real zero and for a failure, so only this flag tells
        // them apart.
        int isNumber;
        var value = LuaNative.lua_tonumberx(L, index, &isNumber);
        if (isNumber == 0)
        {
            throw LuaArgumentException.Expected(server, L, index, "number");
        }
        return value;
    }

    public static long Integer(LuaServer server, IntPtr L, int index)
    {
        int isInteger;
        var value = LuaNative.lua_tointegerx(L, index, &isInteger);
        if (isInteger == 0)
        {
            // A float such as 3.5 is already a number, so "number expected" would mislead; it gets
            // its own message. A string such as "abc" or "3.5" takes the other branch.
            throw LuaNative.lua_type(L, index) == LuaType.Number
                ? new LuaArgumentException(index, "number has no integer representation")
                : LuaArgumentException.Expected(server, L, index, "number");
        }
        return value;
    }

    /// <summary>
    /// Both bounds are inclusive: with 0 and 255, 255 is returned and 256 throws. The test runs on
    /// the full long, so a caller can narrow the result afterwards without wrapping.
    /// </summary>
    public static long Integer(LuaServer server, IntPtr L, int index, long min, long max, string typeName)
    {
        var value = Integer(server, L, index);
        if (value < min || value > max)
        {
            throw new LuaArgumentException(index, $"value {value} is out of range for {typeName}");
        }
        return value;
    }

    public static bool Boolean(LuaServer server, IntPtr L, int index)
    {
        // The type is tested first because lua_toboolean counts everything except nil and false as
        // true, so 0 or an empty string would read as true.
        if (LuaNative.lua_type(L, index) != LuaType.Boolean)
        {
            throw LuaArgumentException.Expected(server, L, index, "boolean");
        }
        return LuaNative.lua_toboolean(L, index) != 0;
    }

    /// <summary>A string, or a number in Lua's own formatting, as Lua's library functions accept.</summary>
    public static string? String(LuaServer server, IntPtr L, int index) => LuaNative.lua_type(L, index) switch
    {
        LuaType.String or LuaType.Number => LuaNative.ToStringValue(L, index),
        LuaType.Nil => null,
        _ => throw LuaArgumentException.Expected(server, L, index, "string"),
    };

    /// <summary>
    /// Stricter than String: a number is refused instead of becoming its digits, and nil is refused
    /// because a char has no null.
    /// </summary>
    public static char Character(LuaServer server, IntPtr L, int index)
    {
        if (LuaNative.lua_type(L, index) != LuaType.String)
        {
            throw LuaArgumentException.Expected(server, L, index, "string");
        }
        var text = LuaNative.ToStringValue(L, index);
        // Length counts UTF-16 units, so a character that needs a surrogate pair has length 2 and
        // is refused.
        return text.Length switch
        {
            0 => '\0',
            1 => text[0],
            _ => throw new LuaArgumentException(index, $"a single character expected, got a string of {text.Length}"),
        };
    }

    /// <summary>
    /// Numbers are refused here although String takes them. Nil gives null, but an empty string
    /// gives an empty array. ToArray gives the caller an array of its own, which does not depend on
    /// Lua keeping the string alive.
    /// </summary>
    public static byte[]? Bytes(LuaServer server, IntPtr L, int index) => LuaNative.lua_type(L, index) switch
    {
        LuaType.String => LuaNative.ToBytes(L, index).ToArray(),
        LuaType.Nil => null,
        _ => throw LuaArgumentException.Expected(server, L, index, "string"),
    };

    /// <summary>
    /// The integer 7 scores 2 and the float 7.0 scores 3, so where IntegerScore also competes, 7
    /// goes to the integer overload (3 against 2) and 7.0 to the float one (3 against 1).
    /// </summary>
    public static int NumberScore(IntPtr L, int index)
    {
        if (LuaNative.lua_type(L, index) != LuaType.Number)
        {
            return -1;
        }
        return LuaNative.lua_isinteger(L, index) != 0 ? 2 : 3;
    }

    public static int IntegerScore(IntPtr L, int index)
    {
        if (LuaNative.lua_type(L, index) != LuaType.Number)
        {
            return -1;
        }
        if (LuaNative.lua_isinteger(L, index) != 0)
        {
            return 3;
        }
        // Only floats get here. 4.0 converts and scores 1; 4.5 does not and scores -1, which
        // matches what Integer would accept or throw on.
        int isInteger;
        LuaNative.lua_tointegerx(L, index, &isInteger);
        return isInteger != 0 ? 1 : -1;
    }

    /// <summary>
    /// A number scores just 1, below the 2 or 3 it gets from NumberScore or IntegerScore, so a
    /// numeric overload is preferred to its text form.
    /// </summary>
    public static int StringScore(IntPtr L, int index) => LuaNative.lua_type(L, index) switch
    {
        LuaType.String => 3,
        LuaType.Number or LuaType.Nil => 1,
        _ => -1,
    };

    /// <summary>
    /// The nullable flag matters only for nil. An argument that is absent from the stack has the
    /// type None, not Nil, and so scores -1 even when nullable is set.
    /// </summary>
    public static int TypeScore(IntPtr L, int index, LuaType wanted, bool nullable)
    {
        var type = LuaNative.lua_type(L, index);
        if (type == wanted)
        {
            return 3;
        }
        return nullable && type == LuaType.Nil ? 1 : -1;
    }
}
