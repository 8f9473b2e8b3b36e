using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rampart.Engine.Objects;

namespace Rampart.Engine.Templates;

/// <summary>
/// A hierarchy of scene objects with their components and stored fields, read from and written to one JSON format
/// (docs/templates.md). Instances are deep copies; references between objects of the template point at the copies.
/// A template is checked completely when it is made, so instantiating it does not fail on its content.
/// </summary>
public sealed class ObjectTemplate
{
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        // Text stays readable (accents, quotes); templates are data files, never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Deep hierarchies nest two JSON levels per generation; the default limit of 64 would cap them early.
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 512, AllowDuplicateProperties = false };

    private readonly TemplateNode _root;

    private ObjectTemplate(TemplateNode root)
    {
        _root = root;
        foreach (var node in root.SelfAndDescendants())
            foreach (var component in node.components)
                foreach (var (name, value) in component.fields)
                    TemplateValues.Read(value, FieldOf(component, name).FieldType, component.Where(name), CheckReference);
    }

    /// <summary>The root object's name.</summary>
    public string name => _root.name;

    /// <summary>
    /// Reads a template; any fault (syntax, unknown type or field, bad value, dangling reference) is a
    /// <see cref="TemplateException"/>. Reading touches no scene object, so it may run on any thread.
    /// </summary>
    public static ObjectTemplate Parse(string json)
    {
        JsonNode? document;
        try
        {
            document = JsonNode.Parse(json, documentOptions: ReadOptions);
            ReadEveryString(document);
        }
        // The parser lets a string escape through that is not valid UTF-16 (a lone surrogate such as "\ud800");
        // reading that string throws InvalidOperationException, here before any of the template is used.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw new TemplateException($"template is not valid JSON: {ex.Message}", ex);
        }
        return new ObjectTemplate(TemplateNode.Read(document, null, "template root"));
    }

    private static void ReadEveryString(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, value) in obj) ReadEveryString(value);
                break;
            case JsonArray array:
                foreach (var item in array) ReadEveryString(item);
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                value.GetValue<string>();
                break;
        }
    }

    /// <summary>
    /// Captures a live hierarchy: the objects, their components and stored fields as they are now. A reference to an
    /// object or component outside the hierarchy is a <see cref="TemplateException"/> naming the field.
    /// </summary>
    public static ObjectTemplate FromObject(SceneObject root) => new(TemplateCapture.Capture(root));

    /// <summary>The template as indented JSON; the same template always gives the same text.</summary>
    public string ToJson() => _root.Write().ToJsonString(Indented);

    /// <summary>
    /// Creates a copy of the hierarchy under <paramref name="parent"/> (the scene root when null) and returns its root.
    /// Every field is set before any component's Awake or OnEnable runs; the objects then become active as the
    /// template says.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var objects = new Dictionary<TemplateNode, SceneObject>();
        var components = new Dictionary<TemplateComponent, Component>();
        var root = new SceneObject(_root.name);
        // Built inactive so that no callback runs before the fields are in place.
        root.SetActive(false);
        try
        {
            root.transform.SetParent(parent, worldPositionStays: false);
            Build(_root, root, objects, components);
            foreach (var (template, component) in components)
                foreach (var (fieldName, value) in template.fields)
                {
                    var field = FieldOf(template, fieldName);
                    field.SetValue(component, TemplateValues.Read(value, field.FieldType, template.Where(fieldName), Resolve));
                }
        }
        catch
        {
            root.world.DestroyNow(root);
            throw;
        }
        root.SetActive(_root.active);
        return root;

        object? Resolve(TemplateReference reference, Type type, string where)
        {
            var (node, component) = Locate(reference, type, where);
            if (component is not null) return components[component];
            return type == typeof(Transform) ? objects[node].transform : objects[node];
        }
    }

    private static void Build(TemplateNode node, SceneObject target, Dictionary<TemplateNode, SceneObject> objects, Dictionary<TemplateComponent, Component> components)
    {
        objects[node] = target;
        target.layer = node.layer;
        target.transform.localPosition = node.position;
        target.transform.localEulerAngles = node.rotation;
        target.transform.localScale = node.scale;
        foreach (var template in node.components)
        {
            Component component;
            try { component = target.AddComponent(template.type); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw new TemplateException($"'{node.displayPath}': creating {template.type.Name} failed: {ex.InnerException.Message}", ex.InnerException);
            }
            if (component is Behaviour behaviour) behaviour.enabled = template.enabled;
            components[template] = component;
        }
        foreach (var childNode in node.children)
        {
            var child = new SceneObject(childNode.name);
            child.transform.SetParent(target.transform, worldPositionStays: false);
            child.SetActive(childNode.active);
            Build(childNode, child, objects, components);
        }
    }

    private static FieldInfo FieldOf(TemplateComponent component, string name) => SerializedFields.Of(component.type).Find(name)!;

    private object? CheckReference(TemplateReference reference, Type type, string where)
    {
        Locate(reference, type, where);
        return null;
    }

    /// <summary>The object and, for a component reference, the component that a reference names; faults name the field.</summary>
    private (TemplateNode node, TemplateComponent? component) Locate(TemplateReference reference, Type fieldType, string where)
    {
        var node = _root;
        foreach (var part in reference.path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var matches = node.children.Where(c => c.name == part).ToArray();
            if (matches.Length != 1)
                throw new TemplateException(matches.Length == 0
                    ? $"{where}: reference '{reference.path}' names nothing in the template ('{node.displayPath}' has no child '{part}')"
                    : $"{where}: reference '{reference.path}' is ambiguous ('{node.displayPath}' has {matches.Length} children named '{part}')");
            node = matches[0];
        }
        if (reference.component is null) return (node, null);

        var type = TemplateComponent.Resolve(reference.component, where);
        if (!fieldType.IsAssignableFrom(type))
            throw new TemplateException($"{where}: reference '{reference.path}' names a {type.Name}, which is not a {fieldType.Name}");
        var component = node.components.Where(c => c.type == type).ElementAtOrDefault(reference.index);
        return component is not null ? (node, component) : throw new TemplateException(reference.index == 0
            ? $"{where}: reference '{reference.path}' names {type.Name}, but '{node.displayPath}' has none"
            : $"{where}: reference '{reference.path}' names {type.Name} index {reference.index}, but '{node.displayPath}' has fewer");
    }
}
