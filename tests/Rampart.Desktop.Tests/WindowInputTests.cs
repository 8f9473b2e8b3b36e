/*
 * Sends synthetic X key, button and pointer events to a real window and checks what the engine's
 * frame input reports. StepUntil runs one frame at a time, has Record append that frame's events
 * to _seen, then tests the caller's condition. Conditions on the live state catch what holds in
 * the current frame, while _seen keeps what an earlier frame already reported. The stages run in
 * order and release what they pressed, so the next one starts with nothing held. With no backend
 * or no X input the test returns early and passes.
 */
using System.Numerics;
using Raylib_cs;
using Rampart.Engine;
using Rampart.Engine.Platform;
using Rampart.Testing;
using Xunit.Abstractions;

namespace Rampart.Desktop.Tests;

// Real X events from the XTEST extension, read back through the engine's frame input.
public sealed class WindowInputTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = TempFolder.Create("rampart-input");
    /// <summary>
    /// Grows through the whole test and is not cleared between stages, so a wait on it must name an
    /// event no earlier stage produced.
    /// </summary>
    private readonly List<string> _seen = [];

    public void Dispose() => TempFolder.Delete(_folder);

    [Fact]
    public void Keys_text_pointer_buttons_and_wheel_reach_the_frame_input()
    {
        var backend = WindowSession.TryOpen(output);
        if (backend is null) return;
        using var host = EngineHost.Start(new EngineOptions { dataPath = _folder, backend = backend, logFileName = null });
        using var x11 = FakeX11Input.TryOpen(out var reason);
        if (x11 is null)
        {
            output.WriteLine($"skipped: {reason}");
            return;
        }
        host.Step();
        var window = Raylib.GetWindowPosition();
        var state = host.inputState;

        // The pointer is moved in screen coordinates, hence the added window position; the engine
        // must report it relative to the window, as (40, 30).
        x11.MovePointer((int)window.X + 40, (int)window.Y + 30);
        StepUntil(host, () => state.pointerPosition == new Vector2(40, 30), "pointer at (40, 30)");

        x11.Key(FakeX11Input.KeyA, down: true);
        StepUntil(host, () => state.keysDown.Contains(KeyCode.A), "A down");
        // No frame runs between the wait and this check, so the letter must arrive in the same
        // frame as its key press.
        Assert.Equal("a", state.typedText);
        Assert.Contains(KeyCode.A, state.keysHeld);
        x11.Key(FakeX11Input.KeyA, down: false);
        StepUntil(host, () => state.keysUp.Contains(KeyCode.A), "A up");
        Assert.DoesNotContain(KeyCode.A, state.keysHeld);

        x11.Key(FakeX11Input.KeyShiftL, down: true);
        x11.Key(FakeX11Input.KeyA, down: true);
        StepUntil(host, () => state.typedText.Contains('A'), "shifted A typed");
        x11.Key(FakeX11Input.KeyA, down: false);
        x11.Key(FakeX11Input.KeyShiftL, down: false);
        StepUntil(host, () => !state.keysHeld.Contains(KeyCode.LeftShift), "shift up");

        // Press and release go out with no frame between them and may land together or apart.
        // Waiting for the logged release covers both cases.
        x11.Key(FakeX11Input.KeyBackSpace, down: true);
        x11.Key(FakeX11Input.KeyBackSpace, down: false);
        StepUntil(host, () => _seen.Contains("up Backspace"), "backspace up");
        Assert.Contains("text \b", _seen);

        x11.Key(FakeX11Input.KeyLeft, down: true);
        x11.Key(FakeX11Input.KeyLeft, down: false);
        StepUntil(host, () => _seen.Contains("up LeftArrow"), "left arrow up");
        Assert.Contains("down LeftArrow", _seen);

        x11.Button(1, down: true);
        StepUntil(host, () => state.buttonsHeld[0], "left button held");
        x11.Button(1, down: false);
        StepUntil(host, () => state.buttonsUp[0], "left button up");
        Assert.Contains("button down 0", _seen);

        // X reports the wheel as buttons: a click of button 4 is one notch up, logged as "wheel 0
        // 1".
        x11.Button(4, down: true);
        x11.Button(4, down: false);
        StepUntil(host, () => _seen.Any(s => s.StartsWith("wheel", StringComparison.Ordinal)), "wheel moved");
        Assert.Contains("wheel 0 1", _seen);
    }

    // Events travel through the X server to the window's connection, so a few frames may pass before they land.
    private void StepUntil(EngineHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            host.Step();
            Record(host.inputState);
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what}: not seen within 10 s; frames saw {string.Join(", ", _seen)}");
            Thread.Yield();
        }
    }

    private void Record(InputState state)
    {
        _seen.AddRange(state.keysDown.Select(k => $"down {k}"));
        _seen.AddRange(state.keysUp.Select(k => $"up {k}"));
        if (state.typedText.Length > 0) _seen.Add($"text {state.typedText}");
        for (var b = 0; b < 3; b++)
        {
            if (state.buttonsDown[b]) _seen.Add($"button down {b}");
        }
        if (state.wheelDelta != Vector2.Zero) _seen.Add($"wheel {state.wheelDelta.X} {state.wheelDelta.Y}");
    }
}
