using Rampart.Engine.Objects;

namespace Rampart.Shell.script_host;

/// <summary>A list of transforms, set up in the scene, that scripts fetch by their objects' names.</summary>
public sealed class TransformAttacher : Behaviour
{
    public List<Transform> transformList = [];

    public Transform[] transformArray => transformList.ToArray();

    public void AddTransform(Transform transform) => transformList.Add(transform);

    public void RemoveTransfrom(Transform transform) => transformList.Remove(transform);

    public void RemoveAll() => transformList.Clear();

    /// <summary>The first transform in list order whose object has this name, or none.</summary>
    public Transform? FindTransformByName(string name) =>
        transformList.FirstOrDefault(t => string.Equals(t.sceneObject.name, name, StringComparison.Ordinal));
}
