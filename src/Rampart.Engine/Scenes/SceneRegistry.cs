using Rampart.Engine.Logging;
using Rampart.Engine.Objects;

namespace Rampart.Engine.Scenes;

/// <summary>
/// Scenes by name and the loaded scene. A scene is a builder that creates its objects; loading one in single
/// mode destroys every object that is not kept across scene changes, then builds the new scene.
/// </summary>
internal sealed class SceneRegistry(World world)
{
    /// <summary>Frames an asynchronous load spreads over before the scene is built (progress grows meanwhile).</summary>
    public const int AsyncLoadFrames = 3;

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _pending = [];

    public Scene activeScene { get; private set; } = new("Untitled");

    public Scene persistentScene { get; } = new("KeptAcrossScenes", isPersistentScene: true);

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> names => _builders.Keys;

    public void Load(string name)
    {
        var build = _builders.TryGetValue(name, out var b) ? b : throw new ArgumentException($"scene '{name}' is not registered (known: {string.Join(", ", _builders.Keys)})", nameof(name));
        Replace(name, build);
    }

    public SceneLoadOperation LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"scene '{name}' is not registered (known: {string.Join(", ", _builders.Keys)})", nameof(name));
        var op = new SceneLoadOperation(name, AsyncLoadFrames);
        _pending.Add(op);
        return op;
    }

    /// <summary>Advances asynchronous loads; called at the end of each frame, after deferred destroys.</summary>
    public void StepLoads()
    {
        if (_pending.Count == 0) return;
        var op = _pending[0];
        op.framesLeft--;
        op.progress = Math.Min(0.9f, 0.9f * (op.totalFrames - op.framesLeft) / op.totalFrames);
        if (op.framesLeft > 0) return;
        _pending.RemoveAt(0);
        try
        {
            Replace(op.sceneName, _builders[op.sceneName]);
        }
        catch (Exception ex)
        {
            op.error = ex.Message;
            ConsoleLog.Exception(ex, $"loading scene '{op.sceneName}'");
        }
        op.progress = 1f;
        op.isDone = true;
    }

    private void Replace(string name, Action<Scene> build)
    {
        foreach (var o in world.objects.ToArray())
            if (o.transform.parent is null && !o.scene.isPersistentScene) world.DestroyNow(o);
        activeScene.isLoaded = false;
        activeScene = new Scene(name);
        build(activeScene);
    }
}
