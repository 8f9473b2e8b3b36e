using System.Numerics;

namespace Rampart.Engine.Platform;

/// <summary>The current frame's input, as components read it.</summary>
public static class Input
{
    private static InputState State => EngineHost.RequireCurrent().inputState;

    public static bool GetKey(KeyCode key) => State.keysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => State.keysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => State.keysUp.Contains(key);

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => State.typedText;

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public static Vector2 mousePosition => State.pointerPosition;

    /// <summary>Button 0 (left, or a touch), 1 (right) or 2 (middle) held this frame.</summary>
    public static bool GetMouseButton(int button) => State.buttonsHeld[Button(button)];
    public static bool GetMouseButtonDown(int button) => State.buttonsDown[Button(button)];
    public static bool GetMouseButtonUp(int button) => State.buttonsUp[Button(button)];

    public static Vector2 mouseScrollDelta => State.wheelDelta;

    /// <summary>Text an input method is composing; empty when none.</summary>
    public static string compositionString => State.compositionText;

    public static int compositionCursorPos => State.compositionCursor;

    /// <summary>Where the input method should place its candidate window, in window pixels.</summary>
    public static Vector2 compositionPosition { get; set; }

    /// <summary>The system clipboard's text, through the backend (empty when it holds none).</summary>
    public static string clipboard
    {
        get => EngineHost.RequireCurrent().backend.input.clipboard ?? "";
        set => EngineHost.RequireCurrent().backend.input.clipboard = value ?? "";
    }

    private static int Button(int button) =>
        button is >= 0 and < 3 ? button : throw new ArgumentOutOfRangeException(nameof(button), $"mouse button {button} is not 0 (left), 1 (right) or 2 (middle)");

    public static bool anyKeyDown => State.keysDown.Count > 0 || State.buttonsDown.Any(b => b);
}
