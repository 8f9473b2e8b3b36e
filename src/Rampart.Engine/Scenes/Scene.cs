namespace Rampart.Engine.Scenes;

/// <summary>A loaded scene: a name and the objects created while it was active.</summary>
public sealed class Scene
{
    internal Scene(string name, bool isPersistentScene = false)
    {
        this.name = name;
        this.isPersistentScene = isPersistentScene;
    }

    public string name { get; }

    /// <summary>True for the hidden scene that holds objects kept across scene changes.</summary>
    public bool isPersistentScene { get; }

    public bool isLoaded { get; internal set; } = true;

    public override string ToString() => name;
}
