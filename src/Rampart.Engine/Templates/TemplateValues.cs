/*
 * Turns field values into JSON nodes and back, recursing through arrays, lists and plain classes.
 * CanStore tells SerializedFields which field types qualify, and SerializedFields in turn supplies
 * the field lists that Read and Write walk for plain classes, so a kind of value must be known to
 * CanStore, Read and Write alike. Read picks its branch from the declared type and checks the JSON
 * against it, while Write looks mostly at the value itself. Scene objects and components are
 * handed to the caller's resolve and describe delegates. The where text grows with each step down,
 * so that an error names the exact element.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Templates;

/// <summary>
/// Converts field values to and from their template JSON. References go through the caller, which knows what the
/// template's paths stand for; everything else is a value copied by conversion, so instances never share state.
/// </summary>
internal static class TemplateValues
{
    /// <summary>Deepest nesting of arrays, lists and plain classes; deeper is taken for a class that contains itself.</summary>
    public const int MaxDepth = 32;

    // Lets NaN and the infinities of float and double fields survive as "NaN", "Infinity", "-Infinity".
    private static readonly JsonSerializerOptions NumberOptions = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// Matched by exact type, so an enum does not pass as its underlying integer, and char, which
    /// is absent here, is not stored at all.
    /// </summary>
    private static readonly HashSet<Type> Numbers =
    [
        typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal),
    ];

    /// <summary>True for the kinds of values a template can hold.</summary>
    public static bool CanStore(Type type)
    {
        if (Numbers.Contains(type) || type == typeof(bool) || type == typeof(string) || type.IsEnum) return true;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)) return true;
        if (type == typeof(Color) || type == typeof(Rect) || IsReference(type)) return true;
        // A nullable is judged by what it wraps: int? passes because int does.
        if (Nullable.GetUnderlyingType(type) is { } underlying) return CanStore(underlying);
        // Only one-dimensional arrays pass. The element type is checked in turn, so int[][] is
        // accepted while int[,] is refused.
        if (type.IsArray) return type.GetArrayRank() == 1 && CanStore(type.GetElementType()!);
        if (ListElement(type) is { } element) return CanStore(element);
        // The class's own fields are not examined here, so a class that refers to itself causes no
        // endless recursion. They are judged when SerializedFields.Of is called for that class.
        return IsPlainSerializable(type);
    }

    /// <summary>Scene objects, transforms and components: stored as references inside the template.</summary>
    public static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    /// <summary>Reads a value of a kind that holds no references (an object's position, a component's enabled switch).</summary>
    public static object? Read(JsonNode? json, Type type, string where) =>
        Read(json, type, where, static (_, _, at) => throw new InvalidOperationException($"{at}: a reference where none can be"));

    /// <summary>
    /// The declared type alone selects the branch; the JSON never does. JSON null yields null for
    /// strings, references, nullables, sequences and classes, and is a mismatch for the rest. The
    /// delegate resolve is called only for references that are not null, and depth rises only on
    /// entering a sequence item or a plain class field.
    /// </summary>
    public static object? Read(JsonNode? json, Type type, string where, Func<TemplateReference, Type, string, object?> resolve, int depth = 0)
    {
        // The outermost value has depth 0, so a value inside 32 containers is still read and one
        // inside 33 is refused. This turns runaway nesting into an error that names the place
        // instead of a stack overflow.
        if (depth > MaxDepth) throw new TemplateException($"{where}: values nest deeper than {MaxDepth} levels");
        if (Numbers.Contains(type)) return ReadNumber(json, type, where);
        if (type == typeof(bool))
            return json?.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? json.GetValue<bool>() : throw Mismatch(where, "true or false", json);
        if (type == typeof(string))
            return json is null ? null : json.GetValueKind() == JsonValueKind.String ? json.GetValue<string>() : throw Mismatch(where, "a string", json);
        if (type.IsEnum) return ReadEnum(json, type, where);
        if (type == typeof(Vector2)) { var v = Floats(json, 2, 2, where, "[x, y]"); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(json, 3, 3, where, "[x, y, z]"); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(json, 4, 4, where, "[x, y, z, w]"); return new Vector4(v[0], v[1], v[2], v[3]); }
        // Stored as three angles, matching what Write emits; an array of four quaternion
        // components fails the length check.
        if (type == typeof(Quaternion))
        {
            var v = Floats(json, 3, 3, where, "Euler angles in degrees [x, y, z]");
            return Angles.Euler(new Vector3(v[0], v[1], v[2]));
        }
        // Alpha may be left out and then becomes 1, so [1, 0, 0] reads as [1, 0, 0, 1]. Write
        // emits all four.
        if (type == typeof(Color)) { var v = Floats(json, 3, 4, where, "[r, g, b] or [r, g, b, a]"); return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f); }
        if (type == typeof(Rect)) { var v = Floats(json, 4, 4, where, "[x, y, width, height]"); return new Rect(v[0], v[1], v[2], v[3]); }
        if (IsReference(type)) return json is null ? null : resolve(ReadReference(json, type, where), type, where);
        // Unwrapping adds no nesting, so depth is passed on unchanged.
        if (Nullable.GetUnderlyingType(type) is { } underlying) return json is null ? null : Read(json, underlying, where, resolve, depth);
        if (type.IsArray || ListElement(type) is not null) return ReadSequence(json, type, where, resolve, depth);
        if (IsPlainSerializable(type)) return ReadPlain(json, type, where, resolve, depth);
        throw new TemplateException($"{where}: a template cannot hold a value of type {type.Name}");
    }

    /// <summary>
    /// Scalars and references are recognised by the value's runtime type, sequences and plain
    /// classes by the declared type. Each reference goes to describe, whose node is placed in the
    /// output as it is.
    /// </summary>
    public static JsonNode? Write(object? value, Type type, string where, Func<object, string, JsonNode?> describe, int depth = 0)
    {
        if (depth > MaxDepth) throw new TemplateException($"{where}: values nest deeper than {MaxDepth} levels (does a class contain itself?)");
        if (value is null) return null;
        // A boxed nullable already holds the bare value, so the declared type is unwrapped to
        // agree with it. Without this a nullable plain struct would fail IsPlainSerializable,
        // because Nullable itself lives in the System namespace.
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case bool b: return JsonValue.Create(b);
            case string s: return JsonValue.Create(s);
            case Vector2 v: return FloatArray(v.X, v.Y);
            case Vector3 v: return FloatArray(v.X, v.Y, v.Z);
            case Vector4 v: return FloatArray(v.X, v.Y, v.Z, v.W);
            case Quaternion q: { var e = EulerDegrees(q); return FloatArray(e.X, e.Y, e.Z); }
            case Color c: return FloatArray(c.r, c.g, c.b, c.a);
            case Rect r: return FloatArray(r.x, r.y, r.width, r.height);
            case Enum e: return WriteEnum(e, where);
        }
        var valueType = value.GetType();
        if (Numbers.Contains(valueType)) return JsonSerializer.SerializeToNode(value, valueType, NumberOptions);
        if (IsReference(valueType)) return describe(value, where);
        if (value is IList list && (type.IsArray || ListElement(type) is not null))
        {
            var array = new JsonArray();
            // Items are written by the declared element type, not their own, so that ReadSequence,
            // which knows only the declared type, meets the fields it expects.
            for (var i = 0; i < list.Count; i++) array.Add(Write(list[i], SequenceElement(type), $"{where}[{i}]", describe, depth + 1));
            return array;
        }
        // Plain classes are stored as the field declares them, so a derived instance reads back as the declared type.
        if (IsPlainSerializable(type))
        {
            // Each stored field gets a key, with null values kept as JSON null, and the keys
            // follow the order SerializedFields found them in.
            var obj = new JsonObject();
            foreach (var field in SerializedFields.Of(type).ordered)
                obj[field.Name] = Write(field.GetValue(value), field.FieldType, $"{where}.{field.Name}", describe, depth + 1);
            return obj;
        }
        throw new TemplateException($"{where}: a template cannot hold a value of type {valueType.Name}");
    }

    /// <summary>
    /// A rotation as the Euler angles a template stores: rounded to 1e-4 degrees, far below anything visible, so that
    /// float noise does not show up as 89.99999 or change the text when a copy is captured again.
    /// </summary>
    public static Vector3 EulerDegrees(Quaternion rotation)
    {
        var e = Angles.ToEuler(rotation);
        return new Vector3(Round(e.X), Round(e.Y), Round(e.Z));

        static float Round(float degrees)
        {
            // 89.99999 becomes 90. An angle just below a full turn can round up to 360, which is
            // then written as 0 so that the same rotation keeps one spelling.
            var rounded = MathF.Round(degrees, 4);
            return rounded is 360f or 0f ? 0f : rounded; // also turns -0 into 0
        }
    }

    private static object ReadNumber(JsonNode? json, Type type, string where)
    {
        var kind = json?.GetValueKind();
        // Named literals arrive as strings; a string is accepted for float and double only, and parsing checks it.
        if (kind == JsonValueKind.Number || (kind == JsonValueKind.String && (type == typeof(float) || type == typeof(double))))
        {
            // Deserializing does the range check: 300 for a byte or 1.5 for an int raises
            // JsonException, which is swallowed here so that the mismatch below reports it with
            // its place.
            try { return json.Deserialize(type, NumberOptions)!; }
            catch (JsonException) { }
        }
        throw Mismatch(where, $"a number that fits {type.Name}", json);
    }

    private static object ReadEnum(JsonNode? json, Type type, string where)
    {
        var names = Enum.GetNames(type);
        var expected = $"one of {string.Join(", ", names)}";
        if (json?.GetValueKind() != JsonValueKind.String) throw Mismatch(where, $"a name ({expected})", json);
        var text = json.GetValue<string>();
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var combinable = type.IsDefined(typeof(FlagsAttribute));
        // Names must match exactly, including case. The check comes before Enum.Parse because that
        // also accepts numbers such as "3". A trailing comma leaves an empty part, which is no
        // name and is refused too.
        if ((parts.Length > 1 && !combinable) || parts.Any(p => !names.Contains(p, StringComparer.Ordinal)))
            throw Mismatch(where, combinable ? $"names separated by commas ({expected})" : expected, json);
        return Enum.Parse(type, text);
    }

    private static JsonNode WriteEnum(Enum value, string where)
    {
        // A [Flags] combination prints as "A, B", the form ReadEnum splits again. An enum name
        // cannot start with a digit or a minus sign, so the test below catches only unnamed
        // values.
        var text = value.ToString();
        // An undefined value prints as a number, which would not read back.
        if (text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] == '-'))
            throw new TemplateException($"{where}: {value.GetType().Name} value {text} has no name");
        return JsonValue.Create(text);
    }

    private static float[] Floats(JsonNode? json, int min, int max, string where, string expected)
    {
        if (json is not JsonArray array || array.Count < min || array.Count > max) throw Mismatch(where, expected, json);
        var values = new float[array.Count];
        // Going through ReadNumber lets "NaN" and the infinities stand inside vectors, and a bad
        // entry is reported by its own index, as in position[1].
        for (var i = 0; i < values.Length; i++) values[i] = (float)ReadNumber(array[i], typeof(float), $"{where}[{i}]");
        return values;
    }

    /// <summary>
    /// Each number is serialized with NumberOptions so that NaN and the infinities become the named
    /// strings Floats can read.
    /// </summary>
    private static JsonArray FloatArray(params float[] values) =>
        new(values.Select(v => JsonSerializer.SerializeToNode(v, NumberOptions)).ToArray());

    private static TemplateReference ReadReference(JsonNode json, Type type, string where)
    {
        var expected = typeof(Component).IsAssignableFrom(type)
            ? "null or {\"ref\": \"path/from/root\", \"component\": \"TypeName\"}"
            : "null or {\"ref\": \"path/from/root\"}";
        if (json is not JsonObject obj || obj["ref"]?.GetValueKind() != JsonValueKind.String) throw Mismatch(where, expected, json);
        // Unknown keys are refused so that a misspelt "index" cannot silently select the first
        // component.
        foreach (var (key, _) in obj)
            if (key is not ("ref" or "component" or "index")) throw new TemplateException($"{where}: unknown key '{key}' in a reference (expected {expected})");

        string? component = null;
        // An explicit null counts as a missing key, here and for "index" below.
        if (obj["component"] is { } c)
            component = c.GetValueKind() == JsonValueKind.String ? c.GetValue<string>() : throw Mismatch($"{where}.component", "a component type name", c);
        var wantsComponent = typeof(Component).IsAssignableFrom(type);
        if (wantsComponent && component is null) throw new TemplateException($"{where}: a {type.Name} reference needs \"component\"");
        if (!wantsComponent && component is not null) throw new TemplateException($"{where}: a {type.Name} reference takes no \"component\"");

        var index = 0;
        // The kind is tested first because AsValue throws on an object or array. TryGetValue then
        // refuses fractions and numbers beyond int; a missing index stays 0.
        if (obj["index"] is { } i && (i.GetValueKind() != JsonValueKind.Number || !i.AsValue().TryGetValue(out index) || index < 0))
            throw Mismatch($"{where}.index", "a whole number from 0", i);
        return new TemplateReference(obj["ref"]!.GetValue<string>(), component, index);
    }

    private static object? ReadSequence(JsonNode? json, Type type, string where, Func<TemplateReference, Type, string, object?> resolve, int depth)
    {
        if (json is null) return null;
        if (json is not JsonArray array) throw Mismatch(where, "an array", json);
        var element = SequenceElement(type);
        var items = new object?[array.Count];
        // Items are all read before the container is made. Null for an element type that cannot
        // hold it, such as int, already fails in this call.
        for (var i = 0; i < items.Length; i++) items[i] = Read(array[i], element, $"{where}[{i}]", resolve, depth + 1);

        if (type.IsArray)
        {
            var result = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) result.SetValue(items[i], i);
            return result;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    private static object? ReadPlain(JsonNode? json, Type type, string where, Func<TemplateReference, Type, string, object?> resolve, int depth)
    {
        // A null struct falls through to the mismatch below, since a struct field has no null to
        // take.
        if (json is null && !type.IsValueType) return null;
        if (json is not JsonObject obj) throw Mismatch(where, $"an object of {type.Name} fields", json);
        var fields = SerializedFields.Of(type);
        // The constructor and field initialisers run, so fields missing from the JSON keep the
        // class's defaults. A struct stays boxed in this variable, which is why SetValue changes
        // this instance and not a copy.
        var instance = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (key, value) in obj)
        {
            var field = fields.Find(key) ?? throw UnknownField(where, type, key, fields);
            field.SetValue(instance, Read(value, field.FieldType, $"{where}.{key}", resolve, depth + 1));
        }
        return instance;
    }

    /// <summary>The error for a field name a type does not store, listing those it does.</summary>
    public static TemplateException UnknownField(string where, Type type, string name, SerializedFields fields) =>
        new($"{where}: {type.Name} has no stored field '{name}' (stored: {(fields.ordered.Count == 0 ? "none" : string.Join(", ", fields.ordered.Select(f => f.Name)))})");

    /// <summary>
    /// Matches List&lt;T&gt; itself only; other collections and classes derived from it give null.
    /// </summary>
    private static Type? ListElement(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>
    /// Call this only for an array or a List&lt;T&gt;; for other types it returns null despite its
    /// signature.
    /// </summary>
    private static Type SequenceElement(Type type) => type.IsArray ? type.GetElementType()! : ListElement(type)!;

    // Our own [Serializable] classes and structs; library types (collections, exceptions, delegates) carry the
    // flag too but keep their state out of public fields, so they would be stored empty.
    private static bool IsPlainSerializable(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.IsAbstract && !type.IsInterface && !type.ContainsGenericParameters &&
        !type.IsPrimitive && !type.IsEnum && !typeof(Component).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type) &&
        !(type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false) &&
        (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private static TemplateException Mismatch(string where, string expected, JsonNode? found)
    {
        var text = found?.ToJsonString() ?? "null";
        // Keeps 57 characters and adds three dots, so the quoted JSON is at most 60 long.
        if (text.Length > 60) text = text[..57] + "...";
        return new TemplateException($"{where}: expected {expected}, found {text}");
    }
}
