namespace Rampart.UI.Input;

/// <summary>What the player used last: the mouse, touch, or keys (keyboard and controllers).</summary>
public enum ControlScheme
{
    Mouse,
    Touch,
    Controller,
}
