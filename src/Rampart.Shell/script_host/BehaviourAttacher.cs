using Rampart.Engine.Objects;

namespace Rampart.Shell.script_host;

/// <summary>A list of components, set up in the scene, that scripts fetch by their objects' names.</summary>
public sealed class BehaviourAttacher : Behaviour
{
    public List<Component> behaviourList = [];

    public Component[] behaviourArray => behaviourList.ToArray();

    public void AddBehaviour(Component behaviour) => behaviourList.Add(behaviour);

    public void RemoveBehaviour(Component behaviour) => behaviourList.Remove(behaviour);

    public void RemoveAll() => behaviourList.Clear();

    /// <summary>The first component in list order whose object has this name, or none.</summary>
    public Component? FindBehaviourByName(string name) =>
        behaviourList.FirstOrDefault(b => string.Equals(b.name, name, StringComparison.Ordinal));
}
