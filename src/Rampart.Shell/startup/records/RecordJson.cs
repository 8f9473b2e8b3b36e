using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Rampart.Shell.startup.records;

/// <summary>
/// Reads the account server's records: members fill fields of exactly their name, unknown members are
/// skipped, absent ones keep the field's initial value. A reply that does not fit fails as a whole with a
/// message naming the member and what was wrong with it, so no record is ever half filled.
/// </summary>
internal static class RecordJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // Only the fields declared nullable (the nested records that may be none) accept null.
        RespectNullableAnnotations = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RejectNullElements } },
        Converters = { new WholeNumberConverter() },
    };

    public static T Parse<T>(string json) where T : class
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new JsonException($"{typeof(T).Name}: the reply is not valid JSON ({ex.Message})", ex);
        }
        using (document)
        {
            try
            {
                return document.Deserialize<T>(Options)
                    ?? throw new JsonException($"{typeof(T).Name}: the reply must be an object, found null");
            }
            catch (JsonException ex) when (ex.Path is not null)
            {
                throw new JsonException($"{typeof(T).Name}: {Explain(typeof(T), document.RootElement, ex.Path)}", ex);
            }
        }
    }

    // The serializer lets null into array elements whatever their annotation; no record wants one.
    private static void RejectNullElements(JsonTypeInfo typeInfo)
    {
        foreach (var property in typeInfo.Properties)
        {
            if (!property.PropertyType.IsArray || property.Set is not { } set) continue;
            property.Set = (record, value) =>
            {
                if (value is Array array && array.Cast<object?>().Any(e => e is null)) throw new JsonException();
                set(record, value);
            };
        }
    }

    /// <summary>Says what the member at a serializer path should hold and what the reply has there.</summary>
    private static string Explain(Type recordType, JsonElement root, string path)
    {
        var type = recordType;
        var element = root;
        var member = "";
        foreach (var step in PathSteps(path))
        {
            if (step is int index)
            {
                if (element.ValueKind != JsonValueKind.Array || index >= element.GetArrayLength()) break;
                type = type.GetElementType() ?? type;
                element = element[index];
                member += $"[{index}]";
            }
            else
            {
                var name = (string)step;
                var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
                if (field is null || element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out var value)) break;
                type = field.FieldType;
                element = value;
                member += member.Length == 0 ? name : "." + name;
            }
        }
        if (type.IsArray && element.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Null)
                {
                    member += $"[{i}]";
                    type = type.GetElementType()!;
                    element = item;
                    break;
                }
                i++;
            }
        }
        var what = member.Length == 0 ? "the reply" : $"member '{member}'";
        return $"{what} must be {Expected(type)}, found {Found(element)}";
    }

    private static IEnumerable<object> PathSteps(string path)
    {
        var i = path.StartsWith('$') ? 1 : 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = path.IndexOfAny(['.', '['], i + 1);
                if (end < 0) end = path.Length;
                yield return path[(i + 1)..end];
                i = end;
            }
            else if (path[i] == '[')
            {
                var end = path.IndexOf(']', i);
                if (end < 0) yield break;
                var inner = path[(i + 1)..end];
                // Names that need quoting come as ['name'].
                if (int.TryParse(inner, out var index)) yield return index;
                else yield return inner.Trim('\'');
                i = end + 1;
            }
            else yield break;
        }
    }

    private static string Expected(Type type) =>
        type == typeof(int) ? "a whole number from -2147483648 to 2147483647"
        : type == typeof(bool) ? "true or false"
        : type == typeof(string) ? "a string"
        : type.IsArray ? type.GetElementType() == typeof(string) ? "an array of strings" : "an array of objects"
        : "an object";

    private static string Found(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.String => "a string",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };
}
