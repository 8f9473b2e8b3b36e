/*
 * Holds one component entry between its JSON text and a live object. Read resolves the registered
 * type, checks the keys and the field names against SerializedFields, and keeps each field value
 * as unconverted JSON. ObjectTemplate converts those values later through TemplateValues, once the
 * whole tree exists and references can be followed. TemplateCapture fills the same class from a
 * live component, and Write turns either kind back into JSON.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Rampart.Engine.Objects;

namespace Rampart.Engine.Templates;

/// <summary>One component of a template object: its type, its enabled switch and its stored field values as JSON.</summary>
internal sealed class TemplateComponent(Type type, string typeName, TemplateNode owner)
{
    /// <summary>
    /// Serves the error message; the switch in Read decides what is accepted, so a new key belongs
    /// in both places.
    /// </summary>
    private static readonly string[] Keys = ["type", "enabled", "fields"];

    public Type type { get; } = type;

    /// <summary>The type name as the template writes it.</summary>
    public string typeName { get; } = typeName;

    public TemplateNode owner { get; } = owner;
    public bool enabled { get; set; } = true;

    /// <summary>Field values in template order; each field at most once.</summary>
    public List<KeyValuePair<string, JsonNode?>> fields { get; } = [];

    /// <summary>Where a field of this component is, for messages: <c>'Menu/Panel' UIButton.label</c>.</summary>
    public string Where(string field) => $"'{owner.displayPath}' {type.Name}.{field}";

    public static TemplateComponent Read(JsonNode? json, TemplateNode owner, string where)
    {
        if (json is not JsonObject obj) throw new TemplateException($"{where}: expected a component object, found {json?.ToJsonString() ?? "null"}");
        // Looked up ahead of the loop because the checks on "enabled" and "fields" need the
        // component type, and the keys may come in any order.
        if (obj["type"] is not { } typeJson || typeJson.GetValueKind() != JsonValueKind.String)
            throw new TemplateException($"{where}: a component needs a \"type\" string");
        var typeName = typeJson.GetValue<string>();
        var component = new TemplateComponent(Resolve(typeName, $"'{owner.displayPath}'"), typeName, owner);
        var fieldSet = SerializedFields.Of(component.type);

        foreach (var (key, value) in obj)
        {
            switch (key)
            {
                case "type": break;
                case "enabled":
                    if (!typeof(Behaviour).IsAssignableFrom(component.type))
                        throw new TemplateException($"{where}: {component.type.Name} is not a behaviour and has no \"enabled\" switch");
                    component.enabled = (bool)TemplateValues.Read(value, typeof(bool), $"{where} enabled")!;
                    break;
                case "fields":
                    if (value is not JsonObject fieldsJson) throw new TemplateException($"{where} fields: expected an object, found {value?.ToJsonString() ?? "null"}");
                    foreach (var (name, fieldValue) in fieldsJson)
                    {
                        // This checks the name and leaves the value for later.
                        // ObjectTemplate.FieldOf relies on it: it looks the field up again and
                        // takes for granted that it is found.
                        if (fieldSet.Find(name) is null) throw TemplateValues.UnknownField(component.Where(name), component.type, name, fieldSet);
                        component.fields.Add(new(name, fieldValue));
                    }
                    break;
                default: throw new TemplateException($"{where}: unknown key '{key}' (known: {string.Join(", ", Keys)})");
            }
        }
        return component;
    }

    public JsonObject Write()
    {
        var obj = new JsonObject { ["type"] = typeName };
        if (!enabled) obj["enabled"] = false;
        // A JsonNode can have just one parent, and values that came from Read still belong to the
        // parsed document. Without the clone, building the new object would throw.
        if (fields.Count > 0) obj["fields"] = new JsonObject(fields.Select(f => new KeyValuePair<string, JsonNode?>(f.Key, f.Value?.DeepClone())));
        return obj;
    }

    /// <summary>The registered component type of that name; the error names the object that asked for it.</summary>
    public static Type Resolve(string typeName, string where)
    {
        // Both failures end as a TemplateException that starts with the place: a null from the
        // registry means an unknown name, while an InvalidOperationException has its message
        // passed on.
        try
        {
            return ComponentRegistry.Find(typeName)
                ?? throw new TemplateException($"{where}: unknown component type '{typeName}' (register it with ComponentRegistry)");
        }
        catch (InvalidOperationException ex) { throw new TemplateException($"{where}: {ex.Message}"); }
    }
}
