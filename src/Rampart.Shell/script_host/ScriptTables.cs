using System.Globalization;
using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>Reads a script's table as the text pairs that members taking a Lua table of texts store.</summary>
internal static class ScriptTables
{
    /// <summary>Every key and value of <paramref name="table"/> in its Lua string form (as <c>tostring</c> writes numbers and booleans).</summary>
    public static List<KeyValuePair<string, string>> StringPairs(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var pairs = table.Pairs();
        var texts = new List<KeyValuePair<string, string>>(pairs.Count);
        foreach (var (key, value) in pairs)
        {
            texts.Add(new(Text(key), Text(value)));
            (key as LuaReference)?.Dispose();
            (value as LuaReference)?.Dispose();
        }
        return texts;
    }

    private static string Text(object? value) => value switch
    {
        null => "nil",
        string s => s,
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => Number(d),
        _ => value.ToString() ?? "",
    };

    // Lua's "%.14g", with ".0" added where the result would read as an integer.
    private static string Number(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var text = d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
        return text.AsSpan().ContainsAnyExcept("-0123456789") ? text : text + ".0";
    }
}
