/*
 * Queues simulated player actions as closures and applies them, in call order, to the input state
 * the engine passes when it polls, before that frame's updates run.
 */
using System.Numerics;
using Rampart.Engine.Platform;

namespace Rampart.Engine.Headless;

/// <summary>Input for tests: actions queued here take effect in the next frame, as if the player did them.</summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly Queue<Action<InputState>> _pending = new();

    public string clipboard { get; set; } = "";

    /// <summary>
    /// Empties the queue, so each action is applied once; with nothing queued the state is left
    /// untouched.
    /// </summary>
    public void Poll(InputState state)
    {
        while (_pending.Count > 0) _pending.Dequeue()(state);
    }

    public void PressKey(KeyCode key) => _pending.Enqueue(s => s.PressKey(key));
    public void ReleaseKey(KeyCode key) => _pending.Enqueue(s => s.ReleaseKey(key));

    /// <summary>Down and up within the same frame.</summary>
    public void TapKey(KeyCode key) => _pending.Enqueue(s => { s.PressKey(key); s.ReleaseKey(key); });

    /// <summary>
    /// Appends, so "a" then "b" queued before one poll add "ab".
    /// </summary>
    public void Type(string text) => _pending.Enqueue(s => s.typedText += text);

    /// <summary>
    /// Overwrites, so the last of several moves in a frame wins, whereas scroll deltas add up.
    /// </summary>
    public void MovePointer(Vector2 position) => _pending.Enqueue(s => s.pointerPosition = position);
    public void PressButton(int button = 0) => _pending.Enqueue(s => s.PressButton(button));
    public void ReleaseButton(int button = 0) => _pending.Enqueue(s => s.ReleaseButton(button));
    public void Scroll(Vector2 delta) => _pending.Enqueue(s => s.wheelDelta += delta);

    /// <summary>
    /// Sets text and cursor in one action, replacing any earlier composition.
    /// </summary>
    public void Compose(string text, int cursor) => _pending.Enqueue(s =>
    {
        s.compositionText = text;
        s.compositionCursor = cursor;
    });
}
