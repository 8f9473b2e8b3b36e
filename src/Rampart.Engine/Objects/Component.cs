namespace Rampart.Engine.Objects;

/// <summary>
/// A part of a scene object. Components are created by <see cref="SceneObject.AddComponent{T}"/> and live as
/// long as their object, unless destroyed on their own.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform transform => sceneObject.transform;

    /// <summary>The object's name.</summary>
    public string name
    {
        get => sceneObject.name;
        set => sceneObject.name = value;
    }

    /// <summary>True once <see cref="SceneObject.Destroy(Component)"/> took effect (or the object was destroyed).</summary>
    public bool isDestroyed { get; private set; }

    /// <summary>True from a destroy request until the end of the frame, when it takes effect.</summary>
    public bool isDestroyPending { get; internal set; }

    /// <summary>True when neither the component nor its object is destroyed or about to be.</summary>
    public bool isAlive => !isDestroyed && !isDestroyPending && _sceneObject is { isAlive: true };

    internal bool awoken;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void MarkDestroyed() => isDestroyed = true;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    /// <inheritdoc cref="SceneObject.GetComponent(string)"/>
    public Component? GetComponent(string typeName) => sceneObject.GetComponent(typeName);

    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentInChildren<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null) => sceneObject.SendMessage(methodName, argument);

    /// <summary>Called once when the component is added to an active object, or when its object first becomes active.</summary>
    protected virtual void Awake() { }

    /// <summary>Called when the component is destroyed, at the end of the frame of the destroy request.</summary>
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnDestroy() => OnDestroy();

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.name} ({GetType().Name})";
}
