using Rampart.Engine.Objects;

namespace Rampart.Shell.assets;

/// <summary>The hidden component the bundle loaders run their routines on; made again when it has been destroyed.</summary>
public sealed class RoutineRunner : Behaviour
{
    private static RoutineRunner? _instance;

    internal static RoutineRunner Instance
    {
        get
        {
            if (_instance is { isAlive: true }) return _instance;
            var carrier = new SceneObject(nameof(RoutineRunner));
            _instance = carrier.AddComponent<RoutineRunner>();
            SceneObject.KeepAcrossScenes(carrier);
            return _instance;
        }
    }
}
