using Rampart.Engine.Objects;
using Rampart.Engine.Templates;

namespace Rampart.Shell.assets;

/// <summary>Makes several inactive copies of a template in one call, at the top level of the scene.</summary>
public static class InstantiateBatcher
{
    /// <summary><paramref name="count"/> copies, each deactivated right after it is made; <paramref name="parent"/> is not used.</summary>
    public static Transform[] CreateTransform(Transform? parent, ObjectTemplate template, int count)
    {
        var copies = new Transform[Math.Max(count, 0)];
        for (var i = 0; i < copies.Length; i++)
        {
            var copy = template.Instantiate();
            copy.SetActive(false);
            copies[i] = copy.transform;
        }
        return copies;
    }

    /// <summary>The same, giving each copy's component of the type named <paramref name="typeName"/> (none where a copy has none).</summary>
    public static Component?[] CreateType(Transform? parent, ObjectTemplate template, int count, string typeName) =>
        CreateTransform(parent, template, count).Select(t => t.sceneObject.GetComponent(typeName)).ToArray();
}
