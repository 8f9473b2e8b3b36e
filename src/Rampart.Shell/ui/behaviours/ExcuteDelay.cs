using Rampart.Engine.Objects;
using Rampart.Engine.Timing;

namespace Rampart.Shell.ui.behaviours;

/// <summary>
/// Runs an action once after a delay of game time, on an object of its own that dies with the scene. Scripts may
/// keep pending delays in <see cref="dict"/> by name; a delay that fires removes its name from there.
/// </summary>
public sealed class ExcuteDelay : Behaviour
{
    public static Dictionary<string, ExcuteDelay> dict = [];

    public string actionName = "";
    public Action? endAction;

    /// <summary>Seconds of game time left.</summary>
    public float delay;

    /// <summary>Starts a delay on a new object named <paramref name="actionName"/>; it does not enter <see cref="dict"/>.</summary>
    public static ExcuteDelay Delay(string actionName, Action? endAction, float delay)
    {
        var component = new SceneObject(actionName).AddComponent<ExcuteDelay>();
        component.actionName = actionName;
        component.endAction = endAction;
        component.delay = delay;
        return component;
    }

    protected override void Update()
    {
        delay -= Time.deltaTime;
        if (delay > 0) return;
        try
        {
            endAction?.Invoke();
        }
        finally
        {
            // Even when the action fails, the delay ends: it must not fire again next frame.
            dict.Remove(actionName);
            enabled = false;
            SceneObject.Destroy(sceneObject);
        }
    }
}
