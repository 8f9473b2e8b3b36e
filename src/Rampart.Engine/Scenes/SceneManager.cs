namespace Rampart.Engine.Scenes;

/// <summary>Scene registration and loading for the running engine.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => EngineHost.RequireCurrent().world.scenes;

    /// <summary>Registers (or replaces) the builder that creates a scene's objects.</summary>
    public static void Register(string name, Action<Scene> build) => Registry.Register(name, build);

    public static bool IsRegistered(string name) => Registry.IsRegistered(name);

    public static Scene activeScene => Registry.activeScene;

    /// <summary>Replaces the loaded scene at once: every object not kept across scenes is destroyed now.</summary>
    public static void LoadScene(string name) => Registry.Load(name);

    /// <summary>Replaces the loaded scene over the next frames; the operation reports progress and completion.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => Registry.LoadAsync(name);
}
