using System.Numerics;
using Raylib_cs;
using Rampart.Engine;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Color = Rampart.Engine.Rendering.Color;
using Texture = Rampart.Engine.Rendering.Texture;
using Rampart.Engine.Text;
using Rampart.Testing;
using Rampart.UI.Controls;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;
using Xunit.Abstractions;

namespace Rampart.Desktop.Tests;

// A text field and a slider in a real window, driven by real X events as a player would.
public sealed class TextFieldWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint KeyB = 0x62, KeyC = 0x63;
    private readonly string _folder = TempFolder.Create("rampart-field");

    public void Dispose() => TempFolder.Delete(_folder);

    /// <summary>A 480x200 window with an engine on it and the X input to drive it; null (the test returns) without a display or XTEST.</summary>
    private Session? Open()
    {
        var backend = WindowSession.TryOpen(output, 480, 200);
        if (backend is null) return null;
        var host = EngineHost.Start(new EngineOptions { dataPath = _folder, backend = backend, logFileName = null });
        var x11 = FakeX11Input.TryOpen(out var reason);
        if (x11 is not null) return new Session(host, x11, backend);
        output.WriteLine($"skipped: {reason}");
        host.Dispose();
        return null;
    }

    private sealed record Session(EngineHost host, FakeX11Input x11, WindowBackend backend) : IDisposable
    {
        public void Dispose()
        {
            x11.Dispose();
            host.Dispose();
        }
    }

    private static SceneObject Root()
    {
        var root = new SceneObject("UI Root");
        var ui = root.AddComponent<UIRoot>();
        // The window's own size as the design, so one design pixel is one window pixel.
        (ui.manualWidth, ui.manualHeight) = (480, 200);
        var camera = new SceneObject("Camera");
        camera.transform.SetParent(root.transform, false);
        camera.transform.localPosition = new Vector3(0, 0, -1000);
        camera.AddComponent<UICamera>();
        return root;
    }

    [Fact]
    public void Clicks_typing_backspace_and_shift_arrows_edit_at_the_glyphs_under_the_pointer()
    {
        using var session = Open();
        if (session is null) return;
        var (host, x11, backend) = (session.host, session.x11, session.backend);
        var root = Root();
        var box = new SceneObject("Field").AddComponent<UITexture>();
        box.transform.SetParent(root.transform, false);
        box.texture = Texture.white;
        box.color = new Color(0.15f, 0.15f, 0.2f);
        box.SetDimensions(400, 40);
        box.AddCollider();
        var label = new SceneObject("Text").AddComponent<UILabel>();
        label.transform.SetParent(box.transform, false);
        label.transform.localPosition = new Vector3(-190, 0, 0);
        label.font = Fonts.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        label.fontSize = 24;
        label.pivot = Pivot.Left;
        label.SetDimensions(380, 30);
        label.depth = 1;
        var field = box.sceneObject.AddComponent<UIInput>();
        field.label = label;
        field.value = "hello";
        host.Step();
        var window = Raylib.GetWindowPosition();

        // Just right of the middle of the "e": the caret goes after it.
        var left = label.MeasureWidth("h");
        var right = label.MeasureWidth("he");
        var at = UIRoot.WorldToScreen(label.transform.TransformPoint(new Vector3(left + (right - left) * 0.7f, 0, 0)));
        x11.MovePointer((int)MathF.Round(window.X + at.X), (int)MathF.Round(window.Y + at.Y));
        StepUntil(host, () => Vector2.Distance(Rampart.Engine.Platform.Input.mousePosition, at) < 1f, "pointer over the field");
        x11.Button(1, down: true);
        StepUntil(host, () => field.isSelected, "focus by click");
        x11.Button(1, down: false);
        host.Step();
        Assert.Equal(2, field.cursorPosition);

        Tap(host, x11, KeyB, Rampart.Engine.Platform.KeyCode.B);
        Tap(host, x11, KeyC, Rampart.Engine.Platform.KeyCode.C);
        StepUntil(host, () => field.value == "hebcllo", "typed text");
        Assert.Equal(4, field.cursorPosition);

        // The window reports a backspace as a key and as a typed character: one character goes.
        Tap(host, x11, FakeX11Input.KeyBackSpace, Rampart.Engine.Platform.KeyCode.Backspace);
        StepUntil(host, () => field.value != "hebcllo", "backspace");
        host.Step();
        Assert.Equal("hebllo", field.value);
        Assert.Equal(3, field.cursorPosition);

        x11.Key(FakeX11Input.KeyShiftL, down: true);
        StepUntil(host, () => Rampart.Engine.Platform.Input.GetKey(Rampart.Engine.Platform.KeyCode.LeftShift), "shift held");
        Tap(host, x11, FakeX11Input.KeyLeft, Rampart.Engine.Platform.KeyCode.LeftArrow);
        // Seen released before the next tap: a release and a press of one key at the same instant read as a key repeat.
        StepUntil(host, () => field.selectionEnd == 2 && !Rampart.Engine.Platform.Input.GetKey(Rampart.Engine.Platform.KeyCode.LeftArrow), "shift-left selection");
        Tap(host, x11, FakeX11Input.KeyLeft, Rampart.Engine.Platform.KeyCode.LeftArrow);
        StepUntil(host, () => field.selectionEnd == 1, "shift-left selection");
        x11.Key(FakeX11Input.KeyShiftL, down: false);
        Assert.Equal(3, field.selectionStart);

        // The highlight covers the two selected glyphs and the caret stands at the start of the selection.
        host.Step();
        var highlight = field.highlight!;
        Assert.Equal(label.MeasureWidth("h"), highlight.transform.localPosition.X, 0.5f);
        Assert.Equal(label.MeasureWidth("heb") - label.MeasureWidth("h"), highlight.width, 1f);
        Assert.Equal(label.MeasureWidth("h"), field.caret!.transform.localPosition.X + 1, 0.5f);
        var shot = Path.Combine(_folder, "field.png");
        Assert.True(backend.renderer.TrySaveScreenshot(shot, out var error), error);
        output.WriteLine($"screenshot: {shot}");

        // A held arrow walks the caret on to the end.
        x11.Key(FakeX11Input.KeyRight, down: true);
        StepUntil(host, () => field.cursorPosition == field.value.Length, "held right arrow repeating");
        x11.Key(FakeX11Input.KeyRight, down: false);
        Assert.Equal(field.cursorPosition, field.selectionStart);
    }

    [Fact]
    public void A_dragged_slider_thumb_stays_under_the_pointer()
    {
        using var session = Open();
        if (session is null) return;
        var (host, x11, backend) = (session.host, session.x11, session.backend);
        var root = Root();
        var track = new SceneObject("Track").AddComponent<UITexture>();
        track.transform.SetParent(root.transform, false);
        track.texture = Texture.white;
        track.SetDimensions(300, 12);
        track.AddCollider();
        var thumb = new SceneObject("Thumb").AddComponent<UITexture>();
        thumb.transform.SetParent(root.transform, false);
        thumb.texture = Texture.white;
        thumb.color = Color.red;
        thumb.depth = 2;
        thumb.SetDimensions(20, 30);
        thumb.AddCollider();
        var slider = track.sceneObject.AddComponent<UISlider>();
        slider.backgroundWidget = track;
        slider.thumb = thumb.transform;
        slider.value = 0.5f;
        host.Step();
        var window = Raylib.GetWindowPosition();
        int Wx(float x) => (int)(window.X + 240 + x);
        var wy = (int)(window.Y + 100);

        x11.MovePointer(Wx(0), wy);
        StepUntil(host, () => Rampart.Engine.Platform.Input.mousePosition == new Vector2(240, 100), "pointer over the thumb");
        x11.Button(1, down: true);
        StepUntil(host, () => Rampart.Engine.Platform.Input.GetMouseButton(0), "press on the thumb");
        foreach (var x in new[] { 40, 90, -60, -130 })
        {
            x11.MovePointer(Wx(x), wy + 3);
            StepUntil(host, () => MathF.Abs(thumb.transform.position.X - x) < 0.5f, $"thumb under the pointer at {x}");
        }
        x11.Button(1, down: false);
        host.Step();
        Assert.Equal((-130 + 150) / 300f, slider.value, 0.005f);
    }

    // Held until a frame has seen it: the window keeps key state only, so a press and its release that reach one
    // poll of events (likely on a busy machine) would never be seen at all.
    private static void Tap(EngineHost host, FakeX11Input x11, uint key, Rampart.Engine.Platform.KeyCode code)
    {
        x11.Key(key, down: true);
        StepUntil(host, () => Rampart.Engine.Platform.Input.GetKey(code), $"key {code} held");
        x11.Key(key, down: false);
    }

    private static void StepUntil(EngineHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what}: not seen within 10 s");
            host.Step();
            Thread.Yield();
        }
    }
}
