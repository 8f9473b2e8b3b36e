using System.Numerics;

namespace Rampart.Engine.Platform;

/// <summary>
/// What the player did in one frame, filled by the backend before the frame runs (or by a test). Keys and
/// buttons that went down and up within one frame are reported as both.
/// </summary>
public sealed class InputState
{
    public readonly HashSet<KeyCode> keysHeld = [];
    public readonly HashSet<KeyCode> keysDown = [];
    public readonly HashSet<KeyCode> keysUp = [];

    /// <summary>Characters typed this frame, in order.</summary>
    public string typedText = "";

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 pointerPosition;

    /// <summary>Buttons 0 (left/touch), 1 (right), 2 (middle).</summary>
    public readonly bool[] buttonsHeld = new bool[3];
    public readonly bool[] buttonsDown = new bool[3];
    public readonly bool[] buttonsUp = new bool[3];

    /// <summary>Wheel movement this frame; y positive away from the user.</summary>
    public Vector2 wheelDelta;

    /// <summary>Text being composed by an input method, not yet committed.</summary>
    public string compositionText = "";

    /// <summary>Caret position inside <see cref="compositionText"/>.</summary>
    public int compositionCursor;

    /// <summary>Clears the per-frame edges; held state and pointer position carry over.</summary>
    public void BeginFrame()
    {
        keysDown.Clear();
        keysUp.Clear();
        typedText = "";
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);
        wheelDelta = Vector2.Zero;
    }

    public void PressKey(KeyCode key)
    {
        keysDown.Add(key);
        keysHeld.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        keysUp.Add(key);
        keysHeld.Remove(key);
    }

    public void PressButton(int button)
    {
        buttonsDown[button] = true;
        buttonsHeld[button] = true;
    }

    public void ReleaseButton(int button)
    {
        buttonsUp[button] = true;
        buttonsHeld[button] = false;
    }
}
