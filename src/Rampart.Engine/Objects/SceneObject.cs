using Rampart.Engine.Scenes;
using Rampart.Engine.Templates;

namespace Rampart.Engine.Objects;

/// <summary>
/// An object of the scene: a name, an active flag, a layer, a <see cref="Transform"/> and components.
/// Created objects belong to the active scene; only the main thread may touch them.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object in the current engine's active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(EngineHost.RequireCurrent().world, name) { }

    internal SceneObject(World world, string name)
    {
        this.world = world;
        this.name = name;
        transform = new Transform(this);
        scene = world.scenes.activeScene;
        world.Register(this);
    }

    internal World world { get; }

    /// <summary>The engine the object lives in.</summary>
    public EngineHost engine => world.host;

    public string name { get; set; }

    public Transform transform { get; }

    /// <summary>The scene the object belongs to; persistent objects belong to none of the loaded scenes.</summary>
    public Scene scene { get; internal set; }

    /// <summary>Layer number 0..31, used by ray casts and cameras.</summary>
    public int layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} is outside 0..31");
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy => _activeSelf && (transform.parent is null || transform.parent.sceneObject.activeInHierarchy);

    /// <summary>True from a destroy request until it takes effect at the end of the frame.</summary>
    public bool isDestroyPending { get; internal set; }

    public bool isDestroyed { get; internal set; }

    public bool isAlive => !isDestroyed && !isDestroyPending;

    /// <summary>True when the object (through its root) is kept when another scene is loaded.</summary>
    public bool keepAcrossScenes => transform.root.sceneObject.scene.isPersistentScene;

    internal IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        world.host.AssertMainThread();
        if (_activeSelf == value) return;
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        if (wasActive != activeInHierarchy) world.OnHierarchyActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Adds a component of the type registered with <see cref="ComponentRegistry"/> under that simple or full name;
    /// throws <see cref="ArgumentException"/> when no component type has the name.
    /// </summary>
    public Component AddComponent(string typeName) =>
        AddComponent(ComponentRegistry.Find(typeName) ?? throw new ArgumentException($"no component type is named '{typeName}'", nameof(typeName)));

    private Component AddComponent(Component component)
    {
        world.host.AssertMainThread();
        if (isDestroyed) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{name}'");
        component.Attach(this);
        _components.Add(component);
        world.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    /// <summary>Finds a component by its type's simple or full name (the first match, base types not included).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            var t = c.GetType();
            if (!c.isDestroyed && (t.Name == typeName || t.FullName == typeName)) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.isDestroyed).OfType<T>().ToArray();

    /// <summary>This object's component, or the first found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in transform.children)
            if (child.sceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o.transform.children) Collect(child.sceneObject, into, inactive);
        }
    }

    /// <summary>
    /// Calls the method of that name on every component of this object that has one (public or not, with no
    /// parameter or one that accepts <paramref name="argument"/>). Nothing happens when none has it.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        foreach (var c in _components.ToArray())
        {
            if (c.isDestroyed) continue;
            MessageDispatch.Invoke(c, methodName, argument);
        }
    }

    /// <summary>Requests the object's destruction (with its children and components) at the end of the frame.</summary>
    public static void Destroy(SceneObject? target) { if (target is not null) target.world.RequestDestroy(target); }

    /// <summary>Requests one component's destruction at the end of the frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target is null || target.isDestroyed) return;
        target.sceneObject.world.RequestDestroy(target);
    }

    /// <summary>
    /// A copy of <paramref name="original"/> with its children, components and their stored fields, under
    /// <paramref name="parent"/> (the scene root when null) at the original's local position, rotation and scale.
    /// References inside the copied hierarchy point at the copies.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        ObjectTemplate.FromObject(original).Instantiate(parent);

    /// <summary>Keeps the object's root, with everything under it, through scene changes.</summary>
    public static void KeepAcrossScenes(SceneObject target) => target.world.KeepAcrossScenes(target.transform.root.sceneObject);

    /// <summary>The first live object of that name in the loaded scenes (active ones only unless asked).</summary>
    public static SceneObject? Find(string name, bool includeInactive = false) =>
        EngineHost.RequireCurrent().world.FindObject(name, includeInactive);

    /// <summary>The first component of that type on a live object of the loaded scenes.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        EngineHost.RequireCurrent().world.FindComponents<T>(includeInactive).FirstOrDefault();

    /// <summary>Every component of that type on live objects of the loaded scenes.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class =>
        EngineHost.RequireCurrent().world.FindComponents<T>(includeInactive).ToArray();

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => name;
}
