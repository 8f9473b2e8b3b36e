/*
 * Models one object of a template and converts it to and from JSON, recursing through its
 * children. Read creates the node first, then fills it key by key, handing components to
 * TemplateComponent.Read and plain values to TemplateValues. Write does the reverse and omits what
 * Read would supply by default. ObjectTemplate uses SelfAndDescendants to check all field values
 * after the tree is complete, and TemplateCapture builds the same nodes from live objects.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rampart.Engine.Templates;

/// <summary>One object of a template: what its JSON object says, with its components and children.</summary>
internal sealed class TemplateNode
{
    private static readonly string[] Keys = ["name", "active", "layer", "position", "rotation", "scale", "components", "children"];

    /// <summary>
    /// Setting the parent does not add this node to the parent's children. The caller does that
    /// once the child's own subtree is built, so the child has its displayPath meanwhile but is not
    /// yet listed.
    /// </summary>
    public TemplateNode(string name, TemplateNode? parent)
    {
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }
    public TemplateNode? parent { get; }
    public bool active { get; set; } = true;
    public int layer { get; set; }
    public Vector3 position { get; set; }

    /// <summary>Local rotation as Euler angles in degrees, as the template stores it.</summary>
    public Vector3 rotation { get; set; }

    /// <summary>
    /// The starting values here and in active, layer, position and rotation are what a missing key
    /// means. Write compares against the same values, so a changed default has to change in both
    /// places.
    /// </summary>
    public Vector3 scale { get; set; } = Vector3.One;
    public List<TemplateComponent> components { get; } = [];
    public List<TemplateNode> children { get; } = [];

    /// <summary>The names from the template root down to this object, the root's own name included (for messages).</summary>
    public string displayPath => parent is null ? name : $"{parent.displayPath}/{name}";

    public static TemplateNode Read(JsonNode? json, TemplateNode? parent, string where)
    {
        if (json is not JsonObject obj) throw new TemplateException($"{where}: expected an object, found {json?.ToJsonString() ?? "null"}");
        if (obj["name"] is not { } nameJson || nameJson.GetValueKind() != JsonValueKind.String)
            throw new TemplateException($"{where}: an object needs a \"name\" string");

        // From here on messages use the path of names instead of the position in the array: a
        // third child without a name is reported as 'Menu' children[2], but a bad layer on it as
        // 'Menu/Panel' layer.
        var node = new TemplateNode(nameJson.GetValue<string>(), parent);
        where = $"'{node.displayPath}'";
        foreach (var (key, value) in obj)
        {
            switch (key)
            {
                case "name": break;
                case "active": node.active = (bool)Value(value, typeof(bool), $"{where} active"); break;
                case "layer":
                    node.layer = (int)Value(value, typeof(int), $"{where} layer");
                    // Both ends are allowed: 0 and 31 pass, -1 and 32 are refused.
                    if (node.layer is < 0 or > 31) throw new TemplateException($"{where} layer: {node.layer} is outside 0..31");
                    break;
                case "position": node.position = (Vector3)Value(value, typeof(Vector3), $"{where} position"); break;
                case "rotation": node.rotation = (Vector3)Value(value, typeof(Vector3), $"{where} rotation"); break;
                case "scale": node.scale = (Vector3)Value(value, typeof(Vector3), $"{where} scale"); break;
                case "components":
                    foreach (var (item, i) in Items(value, $"{where} components"))
                        node.components.Add(TemplateComponent.Read(item, node, $"{where} components[{i}]"));
                    break;
                case "children":
                    foreach (var (item, i) in Items(value, $"{where} children"))
                        node.children.Add(Read(item, node, $"{where} children[{i}]"));
                    break;
                default: throw new TemplateException($"{where}: unknown key '{key}' (known: {string.Join(", ", Keys)})");
            }
        }
        return node;
    }

    /// <summary>The node as JSON; values equal to the defaults are left out.</summary>
    public JsonObject Write()
    {
        var obj = new JsonObject { ["name"] = name };
        if (!active) obj["active"] = false;
        if (layer != 0) obj["layer"] = layer;
        if (position != Vector3.Zero) obj["position"] = Json(position);
        if (rotation != Vector3.Zero) obj["rotation"] = Json(rotation);
        if (scale != Vector3.One) obj["scale"] = Json(scale);
        if (components.Count > 0) obj["components"] = new JsonArray(components.Select(c => (JsonNode)c.Write()).ToArray());
        if (children.Count > 0) obj["children"] = new JsonArray(children.Select(c => (JsonNode)c.Write()).ToArray());
        return obj;
    }

    /// <summary>This node and every node under it, parents before children.</summary>
    public IEnumerable<TemplateNode> SelfAndDescendants()
    {
        // Recursion yields a whole subtree before the next sibling, in the order of the children
        // list.
        yield return this;
        foreach (var child in children)
            foreach (var node in child.SelfAndDescendants()) yield return node;
    }

    /// <summary>
    /// The result is not null for the types passed here (bool, int, Vector3): a JSON null for one
    /// of them throws, so "active": null is an error and does not mean the default.
    /// </summary>
    private static object Value(JsonNode? json, Type type, string where) => TemplateValues.Read(json, type, where)!;

    /// <summary>
    /// A Vector3 holds no reference, so the callback is not reached; it throws to expose a wrong
    /// use.
    /// </summary>
    private static JsonNode Json(Vector3 v) => TemplateValues.Write(v, typeof(Vector3), "", static (_, at) => throw new InvalidOperationException(at))!;

    /// <summary>
    /// An empty array is accepted, but an explicit null is refused; leaving the key out is the way
    /// to say there are none.
    /// </summary>
    internal static IEnumerable<(JsonNode? item, int index)> Items(JsonNode? json, string where) =>
        json is JsonArray array
            ? array.Select((item, i) => (item, i))
            : throw new TemplateException($"{where}: expected an array, found {json?.ToJsonString() ?? "null"}");
}
