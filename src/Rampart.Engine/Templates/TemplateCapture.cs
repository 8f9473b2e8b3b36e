/*
 * Captures a live hierarchy in two passes that share the _nodes and _components maps.
 * CaptureObject walks down from the root and records a node for each object and a template for
 * each component that is not destroyed; Capture then writes the stored fields through
 * TemplateValues.Write. That writer calls back to Describe for a scene reference, and Describe
 * looks the target up in the maps and builds its path with PathOf.
 */
using System.Text.Json.Nodes;
using Rampart.Engine.Objects;

namespace Rampart.Engine.Templates;

/// <summary>Turns a live hierarchy into template nodes; references become paths from the captured root.</summary>
internal sealed class TemplateCapture
{
    private readonly Dictionary<SceneObject, TemplateNode> _nodes = [];
    private readonly Dictionary<Component, TemplateComponent> _components = [];

    public static TemplateNode Capture(SceneObject root)
    {
        if (root.isDestroyed) throw new TemplateException($"cannot capture '{root.name}': it is destroyed");
        var capture = new TemplateCapture();
        var node = capture.CaptureObject(root, null);
        // Fields wait until the whole tree is in the maps, because a field may refer to an object
        // captured later, such as a sibling further down, which Describe would otherwise report as
        // outside the template.
        foreach (var (component, template) in capture._components)
            foreach (var field in SerializedFields.Of(template.type).ordered)
            {
                var where = template.Where(field.Name);
                template.fields.Add(new(field.Name, TemplateValues.Write(field.GetValue(component), field.FieldType, where, capture.Describe)));
            }
        return node;
    }

    private TemplateNode CaptureObject(SceneObject o, TemplateNode? parent)
    {
        var t = o.transform;
        var node = new TemplateNode(o.name, parent)
        {
            active = o.activeSelf,
            layer = o.layer,
            position = t.localPosition,
            rotation = TemplateValues.EulerDegrees(t.localRotation),
            scale = t.localScale,
        };
        _nodes[o] = node;
        foreach (var component in o.components)
        {
            // A skipped component gets no entry in _components; Describe turns a reference to one
            // into null before it would look there.
            if (component.isDestroyed) continue;
            string typeName;
            try { typeName = ComponentRegistry.NameOf(component.GetType()); }
            catch (InvalidOperationException ex) { throw new TemplateException($"'{node.displayPath}': {ex.Message}"); }
            // Anything that is not a Behaviour counts as enabled, so Write leaves the key out;
            // TemplateComponent.Read refuses that key for such types.
            var template = new TemplateComponent(component.GetType(), typeName, node) { enabled = component is not Behaviour b || b.enabled };
            node.components.Add(template);
            _components[component] = template;
        }
        foreach (var child in t.children) node.children.Add(CaptureObject(child.sceneObject, node));
        return node;
    }

    private JsonNode? Describe(object target, string where)
    {
        var (owner, component) = target switch
        {
            SceneObject o => (o, null),
            Transform t => (t.sceneObject, null),
            Component c => (c.isDestroyed ? null : c.sceneObject, c),
            _ => throw new TemplateException($"{where}: cannot refer to a {target.GetType().Name}"),
        };
        // A destroyed target reads as nothing, as the field's user sees it.
        if (owner is null || owner.isDestroyed) return null;
        if (!_nodes.TryGetValue(owner, out var node))
            throw new TemplateException($"{where} refers to '{owner.transform.GetPath()}'{(component is null ? "" : $" {component.GetType().Name}")}, which is outside the template");

        var reference = new JsonObject { ["ref"] = PathOf(node, where) };
        if (component is null) return reference;
        var template = _components[component];
        reference["component"] = template.typeName;
        // Counts components of exactly the same type, as Locate does when it follows the
        // reference: the second of two gives index 1, and 0 is left out because the reader assumes
        // it.
        var index = node.components.Where(c => c.type == template.type).ToList().IndexOf(template);
        if (index > 0) reference["index"] = index;
        return reference;
    }

    /// <summary>The path from the root that finds exactly this node; names that a path cannot tell apart are an error.</summary>
    private static string PathOf(TemplateNode node, string where)
    {
        var names = new List<string>();
        // Stops below the root, whose name is not part of a path: with Menu as the root,
        // Menu/Panel/Label gives Panel/Label, and Menu itself gives an empty path.
        for (var n = node; n.parent is not null; n = n.parent)
        {
            // Locate splits a path at slashes and drops empty parts, so it could not find a node
            // by such a name.
            if (n.name.Length == 0 || n.name.Contains('/'))
                throw new TemplateException($"{where} refers to '{node.displayPath}', but the name '{n.name}' cannot be part of a path");
            if (n.parent.children.Count(c => c.name == n.name) > 1)
                throw new TemplateException($"{where} refers to '{node.displayPath}', but '{n.parent.displayPath}' has several children named '{n.name}'");
            names.Insert(0, n.name);
        }
        return string.Join('/', names);
    }
}
