using Rampart.Engine.Timing;

namespace Rampart.Shell.ui.tutorial;

/// <summary>A tutorial step that ends by itself once <see cref="checkDuration"/> seconds of game time have passed.</summary>
public sealed class TTUpdater : TTElementAbs
{
    public float checkDuration = 0.5f;
    public float lastCheckTime;

    protected override void OnEnable() => lastCheckTime = Time.time;

    protected override void Update()
    {
        if (Time.time - lastCheckTime <= checkDuration) return;
        lastCheckTime = Time.time;
        RunEndAction();
        ShowNext();
        Finish();
    }
}
