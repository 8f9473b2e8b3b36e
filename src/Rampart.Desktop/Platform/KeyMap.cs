/*
 * Translates key numbers in both directions through two static tables built once, when the class
 * is first used. WindowInput turns queued presses into engine codes with one, then uses the other
 * to ask raylib whether each held key is still down. A key missing from the tables yields the "no
 * key" value of the side asked for, not an exception.
 */
using Raylib_cs;
using Rampart.Engine.Platform;

namespace Rampart.Desktop.Platform;

/// <summary>raylib's key numbers to the engine's key codes and back, for the keys the engine knows.</summary>
internal static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, KeyCode> ToEngine = Build();
    /// <summary>
    /// Must stay below ToEngine, since static fields initialize in textual order. Two raylib keys
    /// sharing one engine code would make ToDictionary throw, so each code may appear once; hence
    /// KpEnter maps to KeypadEnter, not Return.
    /// </summary>
    private static readonly Dictionary<KeyCode, KeyboardKey> ToWindow = ToEngine.ToDictionary(p => p.Value, p => p.Key);

    public static KeyCode ToKeyCode(int raylibKey) => ToEngine.GetValueOrDefault((KeyboardKey)raylibKey, KeyCode.None);

    public static KeyboardKey ToRaylib(KeyCode key) => ToWindow.GetValueOrDefault(key, KeyboardKey.Null);

    private static Dictionary<KeyboardKey, KeyCode> Build()
    {
        var map = new Dictionary<KeyboardKey, KeyCode>
        {
            [KeyboardKey.Backspace] = KeyCode.Backspace,
            [KeyboardKey.Tab] = KeyCode.Tab,
            [KeyboardKey.Enter] = KeyCode.Return,
            [KeyboardKey.Escape] = KeyCode.Escape,
            [KeyboardKey.Space] = KeyCode.Space,
            [KeyboardKey.Delete] = KeyCode.Delete,
            [KeyboardKey.KpEnter] = KeyCode.KeypadEnter,
            [KeyboardKey.Up] = KeyCode.UpArrow,
            [KeyboardKey.Down] = KeyCode.DownArrow,
            [KeyboardKey.Right] = KeyCode.RightArrow,
            [KeyboardKey.Left] = KeyCode.LeftArrow,
            [KeyboardKey.Insert] = KeyCode.Insert,
            [KeyboardKey.Home] = KeyCode.Home,
            [KeyboardKey.End] = KeyCode.End,
            [KeyboardKey.PageUp] = KeyCode.PageUp,
            [KeyboardKey.PageDown] = KeyCode.PageDown,
            [KeyboardKey.LeftShift] = KeyCode.LeftShift,
            [KeyboardKey.RightShift] = KeyCode.RightShift,
            [KeyboardKey.LeftControl] = KeyCode.LeftControl,
            [KeyboardKey.RightControl] = KeyCode.RightControl,
            [KeyboardKey.LeftAlt] = KeyCode.LeftAlt,
            [KeyboardKey.RightAlt] = KeyCode.RightAlt,
        };
        // Relies on both enums numbering letters consecutively: i = 2 pairs C with C.
        for (var i = 0; i < 26; i++) map[KeyboardKey.A + i] = KeyCode.A + i;
        for (var i = 0; i < 10; i++) map[KeyboardKey.Zero + i] = KeyCode.Alpha0 + i;
        // Ends at i = 11, F12; higher function keys come back as None.
        for (var i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = KeyCode.F1 + i;
        return map;
    }
}
