using Rampart.Engine.Objects;
using Rampart.Engine.Timing;

namespace Rampart.Shell.ui.behaviours;

/// <summary>Holds the game clock's time scale at <see cref="timeScale"/> every frame it is enabled.</summary>
public sealed class TimeScaleAdjust : Behaviour
{
    public float timeScale = 1f;

    protected override void Update() => Time.timeScale = timeScale;
}
