using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.App.Scenes;

/// <summary>Small builders the app's code-built scenes share.</summary>
internal static class SceneParts
{
    /// <summary>A new object under <paramref name="parent"/> at a local position.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        o.transform.localPosition = position;
        return o;
    }

    /// <summary>A label above the backdrop (depth 10) in the default font.</summary>
    public static UILabel Label(SceneObject parent, string name, Vector3 position, string text, int size, Pivot pivot = Pivot.Center)
    {
        var label = Child(parent, name, position).AddComponent<UILabel>();
        label.pivot = pivot;
        label.fontSize = size;
        label.text = text;
        label.depth = 10;
        return label;
    }
}
