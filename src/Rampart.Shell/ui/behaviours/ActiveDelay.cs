using Rampart.Engine.Objects;
using Rampart.Engine.Timing;

namespace Rampart.Shell.ui.behaviours;

/// <summary>Hides a set of objects when created and shows them once <see cref="delay"/> real seconds have passed.</summary>
public sealed class ActiveDelay : Behaviour
{
    public float delay = 1f;
    public SceneObject?[] objArray = [];
    public bool isActived;

    private float _enabledAt;

    protected override void Awake()
    {
        foreach (var o in objArray) o?.SetActive(false);
    }

    protected override void OnEnable() => _enabledAt = Time.realtimeSinceStartup;

    protected override void Update()
    {
        if (isActived || Time.realtimeSinceStartup - _enabledAt < delay) return;
        isActived = true;
        foreach (var o in objArray) o?.SetActive(true);
        enabled = false;
    }
}
