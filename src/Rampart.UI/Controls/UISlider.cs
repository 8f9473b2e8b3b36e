using System.Numerics;
using Rampart.Engine.Platform;

namespace Rampart.UI.Controls;

/// <summary>
/// A progress bar the player sets: a press on the object (its track), the foreground or the thumb puts the value
/// under the pointer and a drag moves it with the pointer, so the thumb stays under it; the arrow keys along the
/// bar step it while the slider is selected (by one step, or by an eighth without steps).
/// </summary>
public sealed class UISlider : UIProgressBar
{
    /// <summary>The step the keys move the value by.</summary>
    public float keyStep => numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.125f;

    protected override bool isInteractive => true;

    protected override void PointerPressed(bool pressed, Vector2 screen)
    {
        if (pressed) value = ScreenToValue(screen);
    }

    protected override void PointerDragged(Vector2 screen) => value = ScreenToValue(screen);

    private void OnKey(KeyCode key)
    {
        if (!enabled) return;
        var step = (isHorizontal, key) switch
        {
            (true, KeyCode.LeftArrow) => -keyStep,
            (true, KeyCode.RightArrow) => keyStep,
            (false, KeyCode.DownArrow) => -keyStep,
            (false, KeyCode.UpArrow) => keyStep,
            _ => 0f,
        };
        if (step == 0) return;
        // Keys move the way the arrow points, whichever way the value grows.
        value += isInverted ? -step : step;
    }
}
