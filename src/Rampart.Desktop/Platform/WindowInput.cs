using System.Text;
using Raylib_cs;
using Rampart.Engine.Platform;

namespace Rampart.Desktop.Platform;

/// <summary>
/// Keyboard, typed text, pointer, wheel and clipboard from raylib. Events are pumped here, at the start of the
/// engine's frame, so the frame sees everything that happened up to then.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    private static readonly (MouseButton raylib, int engine)[] Buttons = [(MouseButton.Left, 0), (MouseButton.Right, 1), (MouseButton.Middle, 2)];
    private readonly List<KeyCode> _released = [];

    public string clipboard
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }

    public void Poll(InputState state)
    {
        Raylib.PollInputEvents();
        var text = new StringBuilder();
        int codepoint;
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            if (Rune.IsValid(codepoint)) text.Append(char.ConvertFromUtf32(codepoint));
        }
        PollKeys(state, text);
        if (text.Length > 0) state.typedText += text.ToString();
        state.pointerPosition = Raylib.GetMousePosition();
        foreach (var (raylib, engine) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(raylib)) state.PressButton(engine);
            if (Raylib.IsMouseButtonReleased(raylib)) state.ReleaseButton(engine);
        }
        state.wheelDelta += Raylib.GetMouseWheelMoveV();
        // raylib has no access to the input method's composition: text arrives only once committed, through
        // the character queue, so compositionText stays empty in the window.
    }

    private void PollKeys(InputState state, StringBuilder text)
    {
        // The press queue keeps presses that were released again before this poll, which the key states lose;
        // such a key is then reported as both down and up in this frame.
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            var key = KeyMap.ToKeyCode(pressed);
            if (key == KeyCode.None) continue;
            state.PressKey(key);
            // Typed text carries backspace and return as '\b' and '\n', so text fields can edit from it alone.
            if (key == KeyCode.Backspace) text.Append('\b');
            else if (key is KeyCode.Return or KeyCode.KeypadEnter) text.Append('\n');
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) text.Append('\b');
        foreach (var key in state.keysHeld)
        {
            var raylibKey = KeyMap.ToRaylib(key);
            if (raylibKey != KeyboardKey.Null && !Raylib.IsKeyDown(raylibKey)) _released.Add(key);
        }
        foreach (var key in _released) state.ReleaseKey(key);
        _released.Clear();
    }
}
