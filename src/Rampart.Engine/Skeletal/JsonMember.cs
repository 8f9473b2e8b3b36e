/*
 * Reads typed values out of a parsed JSON tree while building up the path of each value it steps
 * into. Named lookups go through Get, which extends the path, and the typed readers then check the
 * kind and throw the exception made by Fail. A JSON null counts as absent throughout the named
 * lookups. These need an object element, since TryGetProperty throws on other kinds; Object and
 * Objects check that before handing members out.
 */
using System.Globalization;
using System.Text.Json;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// A JSON value with its path in the file ("armature[0].bone[2].transform"), so that every refusal names the
/// member at fault. Absent members take their defaults; present members of the wrong type are refused.
/// </summary>
internal readonly struct JsonMember(JsonElement element, string file, string path = "")
{
    public JsonElement element { get; } = element;
    /// <summary>What the file is, for messages ("skeleton 'hero'").</summary>
    public string file { get; } = file;
    public string path { get; } = path;

    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// An empty path is the root value, so the message then names the file alone.
    /// </summary>
    public SkeletonDataException Fail(string message) => new(path.Length == 0 ? $"{file}: {message}" : $"{file}: {path}: {message}");

    /// <summary>
    /// The path grows with a dot except at the root: "bone" stays "bone" there, and becomes
    /// "armature[0].bone" under "armature[0]".
    /// </summary>
    private JsonMember? Get(string name) =>
        element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? new JsonMember(v, file, path.Length == 0 ? name : $"{path}.{name}") : null;

    public float Number(string name, float fallback) => Get(name) is { } m ? m.AsNumber() : fallback;

    public float AsNumber()
    {
        if (element.ValueKind != JsonValueKind.Number) throw Fail($"expected a number, found {Describe(element)}");
        var v = element.GetDouble();
        // Checked as a double before the cast, because 1e39 would turn into infinity as a float.
        if (!double.IsFinite(v) || Math.Abs(v) > float.MaxValue) throw Fail($"the number {element.GetRawText()} is out of range");
        return (float)v;
    }

    public int Int(string name, int fallback)
    {
        if (Get(name) is not { } m) return fallback;
        var v = m.AsNumber();
        // 2.0 passes as 2 while 2.5 is refused; m.Fail puts the member's own path in the message.
        if (v != MathF.Floor(v) || v < int.MinValue || v > int.MaxValue) throw m.Fail($"expected a whole number, found {m.element.GetRawText()}");
        return (int)v;
    }

    public string? String(string name)
    {
        if (Get(name) is not { } m) return null;
        return m.element.ValueKind == JsonValueKind.String ? m.element.GetString()! : throw m.Fail($"expected a string, found {Describe(m.element)}");
    }

    /// <summary>
    /// There is no member to point at, so the path in the message is that of the containing object.
    /// An empty string counts as present.
    /// </summary>
    public string RequiredString(string name) => String(name) ?? throw Fail($"the member \"{name}\" is missing");

    /// <summary>true/false, a number (0 is false) or text ("false", "0", "", "null" and "NaN" are false).</summary>
    public bool Bool(string name, bool fallback)
    {
        if (Get(name) is not { } m) return fallback;
        // The fallback serves only absent or null members; an object or list is refused. Text is
        // compared exactly, case included.
        return m.element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => m.element.GetDouble() != 0,
            JsonValueKind.String => m.element.GetString() is not ("false" or "0" or "" or "null" or "NaN"),
            _ => throw m.Fail($"expected true or false, found {Describe(m.element)}"),
        };
    }

    public JsonMember? Object(string name)
    {
        if (Get(name) is not { } m) return null;
        return m.element.ValueKind == JsonValueKind.Object ? m : throw m.Fail($"expected an object, found {Describe(m.element)}");
    }

    /// <summary>The items of an array member; none when it is absent.</summary>
    public List<JsonMember> Array(string name)
    {
        // Absent and empty lists both come back empty, so callers can loop without a null check.
        // Item kinds are not checked here, and null items are kept.
        var items = new List<JsonMember>();
        if (Get(name) is not { } m) return items;
        if (m.element.ValueKind != JsonValueKind.Array) throw m.Fail($"expected a list, found {Describe(m.element)}");
        var i = 0;
        foreach (var item in m.element.EnumerateArray()) items.Add(new JsonMember(item, file, $"{m.path}[{i++}]"));
        return items;
    }

    /// <summary>The items of an array member that must hold objects.</summary>
    public List<JsonMember> Objects(string name)
    {
        var items = Array(name);
        // A null item is refused as well, with its index in the path, such as "bone[2]".
        foreach (var item in items)
            if (item.element.ValueKind != JsonValueKind.Object) throw item.Fail($"expected an object, found {Describe(item.element)}");
        return items;
    }

    public float[]? Numbers(string name)
    {
        // Array gives an empty list for an absent member; testing first keeps null for absent
        // apart from an empty array for "[]".
        if (!Has(name)) return null;
        var items = Array(name);
        var values = new float[items.Count];
        for (var i = 0; i < values.Length; i++) values[i] = items[i].AsNumber();
        return values;
    }

    public int[]? Ints(string name)
    {
        var numbers = Numbers(name);
        if (numbers is null) return null;
        var values = new int[numbers.Length];
        for (var i = 0; i < values.Length; i++)
        {
            // The plain floats no longer carry their paths, so the item's name and index are
            // written into the message by hand.
            if (numbers[i] != MathF.Floor(numbers[i])) throw Fail($"{name}[{i}]: expected a whole number, found {numbers[i].ToString(CultureInfo.InvariantCulture)}");
            values[i] = (int)numbers[i];
        }
        return values;
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
