using System.Globalization;

namespace Rampart.Shell.platform;

/// <summary>Countly's text segments: made from a script table's pairs, sent as two "|"-joined texts.</summary>
public static class Segments
{
    /// <summary>The pairs' text forms in the table's order; a key text met again replaces the earlier value.</summary>
    public static OrderedDictionary<string, string> FromPairs(IEnumerable<KeyValuePair<object, object>> pairs)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs) map[TextOf(key)] = TextOf(value);
        return map;
    }

    /// <summary>
    /// Keys and values each joined by "|" in the map's order, unescaped. The separator goes in only once the keys
    /// text is no longer empty, so an empty first key is followed by no "|".
    /// </summary>
    public static (string keys, string values) Flatten(IEnumerable<KeyValuePair<string, string>> map)
    {
        var keys = "";
        var values = "";
        foreach (var (key, value) in map)
        {
            if (keys.Length == 0)
            {
                keys += key;
                values += value;
            }
            else
            {
                keys += "|" + key;
                values += "|" + value;
            }
        }
        return (keys, values);
    }

    // As a script prints them: booleans in lower case, numbers without the culture's separators.
    private static string TextOf(object value) => value switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
