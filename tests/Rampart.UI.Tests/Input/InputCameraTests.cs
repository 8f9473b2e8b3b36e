/*
 * Tests how UICamera turns pointer and key input into events on scene objects. Target makes a
 * widget with a collider and a Recorder, which writes the events it gets to the shared static
 * Events list; a test then compares that list, often in exact order. Input is queued on the
 * fixture and handled by the next engine step, so the number of steps between a press and a
 * release matters. Tests clear the list midway to look at one action alone.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Input;

public sealed class InputCameraTests : IDisposable
{
    /// <summary>
    /// Static so that recorders can reach it without a reference to the test. It outlives the test
    /// object, which is why the constructor empties it.
    /// </summary>
    private static readonly List<string> Events = [];
    private readonly UIFixture _ui = new();
    private readonly UICamera _camera;

    public InputCameraTests()
    {
        Events.Clear();
        var cameraObject = new SceneObject("Camera");
        cameraObject.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        // The camera stands back from the widgets, which lie at z 0.
        cameraObject.transform.localPosition = new Vector3(0, 0, -1000);
        _camera = cameraObject.AddComponent<UICamera>();
    }

    public void Dispose() => _ui.Dispose();

    private sealed class Recorder : Behaviour
    {
        public bool suppressOnPress;
        /// <summary>
        /// No code here calls these handlers: they are reached by name, so renaming one would
        /// silence its event.
        /// </summary>
        private void OnHover(bool over) => Events.Add($"{name}.OnHover({over})");
        private void OnPress(bool down)
        {
            Events.Add($"{name}.OnPress({down})");
            // Called from within the press itself, the way a real handler would drop the click
            // that is to follow.
            if (down && suppressOnPress) UICamera.SuppressClick();
        }
        private void OnSelect(bool selected) => Events.Add($"{name}.OnSelect({selected})");
        private void OnClick() => Events.Add($"{name}.OnClick");
        private void OnDragStart() => Events.Add($"{name}.OnDragStart");
        private void OnDrag(Vector2 delta) => Events.Add($"{name}.OnDrag({delta.X},{delta.Y})");
        private void OnDragEnd() => Events.Add($"{name}.OnDragEnd");
        private void OnKey(KeyCode key) => Events.Add($"{name}.OnKey({key})");
        private void OnScroll(float delta) => Events.Add($"{name}.OnScroll({delta})");
    }

    private Recorder Target(string name, Vector3 position, int depth = 0, Transform? parent = null)
    {
        var w = _ui.Add<UITexture>(name, parent, position);
        w.texture = Texture.white;
        // With its centre at the position, a target reaches 50 to the left and right and 25 up and
        // down.
        w.SetDimensions(100, 50);
        w.depth = depth;
        w.AddCollider();
        return w.sceneObject.AddComponent<Recorder>();
    }

    /// <summary>Window pixel of a design point (the window is 1280x720, so the scale is 1).</summary>
    private static Vector2 Screen(float x, float y) => new(640 + x, 360 - y);

    private void Click(Vector2 at)
    {
        // Move and press share a frame, so the hover must be worked out before the press. The
        // release gets a frame of its own.
        _ui.input.MovePointer(at);
        _ui.input.PressButton();
        _ui.engine.Step();
        _ui.input.ReleaseButton();
        _ui.engine.Step();
    }

    [Fact]
    public void A_click_hovers_presses_selects_releases_and_clicks_in_that_order()
    {
        Target("a", Vector3.Zero);
        _ui.engine.Step();
        Click(Screen(10, 10));
        // Selection comes with the press, not with the click, and the click follows the release.
        Assert.Equal(["a.OnHover(True)", "a.OnPress(True)", "a.OnSelect(True)", "a.OnPress(False)", "a.OnClick"], Events);
        Assert.Equal("a", UICamera.selectedObject?.name);
        Assert.Equal(10f, UICamera.lastWorldPosition.X, 3);
        Assert.Equal(10f, UICamera.lastWorldPosition.Y, 3);

        Events.Clear();
        _ui.input.MovePointer(Screen(400, 0));
        _ui.engine.Step();
        Assert.Equal(["a.OnHover(False)"], Events);
    }

    [Fact]
    public void Hit_tests_follow_the_root_scaling_of_a_larger_window()
    {
        _ui.engine.backend.Resize(2560, 1440);
        Target("a", new Vector3(300, 100, 0)); // 100x50 design pixels: 200x100 window pixels at scale 2
        _ui.engine.Step();
        // The target's centre is at (1880, 520) in the window and reaches 100 to the side and 50
        // up. This point is 90 and 40 away, a hit only if the collider is scaled too.
        Click(new Vector2(1280 + 600 + 90, 720 - 200 - 40));
        Assert.Contains("a.OnClick", Events);
        Events.Clear();
        // 110 to the side is past the scaled edge at 100.
        Click(new Vector2(1280 + 600 + 110, 720 - 200));
        Assert.DoesNotContain("a.OnClick", Events);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_sends_deltas_and_is_not_a_click()
    {
        Target("a", Vector3.Zero);
        _ui.engine.Step();
        _ui.input.MovePointer(Screen(0, 0));
        _ui.input.PressButton();
        _ui.engine.Step();
        // Two pixels stay under the drag threshold, so this frame gives no event.
        _ui.input.MovePointer(Screen(2, 0));
        _ui.engine.Step();
        // The drag starts here. Its first delta is (10,5), counted from the last frame's (2,0) and
        // not from the press.
        _ui.input.MovePointer(Screen(12, 5));
        _ui.engine.Step();
        _ui.input.MovePointer(Screen(200, 5)); // dragging off the target keeps the events on it
        _ui.engine.Step();
        _ui.input.ReleaseButton();
        _ui.engine.Step();

        // The hover ends only after the release, although the pointer left the target a frame
        // earlier. No click follows a drag.
        Assert.Equal([
            "a.OnHover(True)", "a.OnPress(True)", "a.OnSelect(True)",
            "a.OnDragStart", "a.OnDrag(10,5)", "a.OnDrag(188,0)",
            "a.OnPress(False)", "a.OnDragEnd", "a.OnHover(False)",
        ], Events);
    }

    [Fact]
    public void Pressing_elsewhere_moves_the_selection_and_suppressed_clicks_are_dropped()
    {
        Target("a", new Vector3(-200, 0, 0));
        var b = Target("b", new Vector3(200, 0, 0));
        b.suppressOnPress = true;
        _ui.engine.Step();
        Click(Screen(-200, 0));
        Events.Clear();
        Click(Screen(200, 0));
        // The old selection is told before the new one, both after the press. The list ends
        // without b.OnClick because b suppressed it.
        Assert.Equal(["a.OnHover(False)", "b.OnHover(True)", "b.OnPress(True)", "a.OnSelect(False)", "b.OnSelect(True)", "b.OnPress(False)"], Events);
    }

    [Fact]
    public void The_widget_on_top_wins_and_clipped_out_parts_are_not_hit()
    {
        Target("under", Vector3.Zero, depth: 1);
        // "over" spans x -30 to 70 and "under" -50 to 50, so the click at 10 lies in both and
        // depth decides.
        Target("over", new Vector3(20, 0, 0), depth: 5);
        var panel = _ui.Add<UIPanel>("clip", position: new Vector3(0, -200, 0));
        panel.clipping = UIDrawClipping.HardClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        // The widget spans x 30 to 130 but the panel shows only -50 to 50: 110 is clipped away,
        // while 40 is visible.
        Target("clipped", new Vector3(80, 0, 0), parent: panel.transform);
        _ui.engine.Step();

        Click(Screen(10, 0));
        Assert.Contains("over.OnClick", Events);
        Assert.DoesNotContain(Events, e => e.StartsWith("under"));

        Events.Clear();
        Click(Screen(110, -200)); // inside the widget, outside the panel's region
        Assert.DoesNotContain(Events, e => e.StartsWith("clipped"));
        Click(Screen(40, -200));
        Assert.Contains("clipped.OnClick", Events);
    }

    [Fact]
    public void Keys_press_and_click_the_selection_and_navigation_moves_it()
    {
        var a = Target("a", Vector3.Zero);
        var b = Target("b", new Vector3(0, -100, 0));
        var nav = a.sceneObject.AddComponent<UIKeyNavigation>();
        nav.onDown = b.sceneObject;
        nav.startsSelected = true;
        _ui.engine.Step();
        // startsSelected selects the object in the first frame, without any input.
        Assert.Equal(["a.OnSelect(True)"], Events);

        Events.Clear();
        // A tap is a press and a release within one step, and Return acts as a click on the
        // selection instead of arriving as OnKey.
        _ui.input.TapKey(KeyCode.Return);
        _ui.engine.Step();
        Assert.Equal(["a.OnPress(True)", "a.OnPress(False)", "a.OnClick"], Events);
        Assert.Equal(KeyCode.Return, UICamera.currentKey);
        Assert.Equal(ControlScheme.Controller, UICamera.currentScheme);

        Events.Clear();
        _ui.input.TapKey(KeyCode.DownArrow);
        _ui.engine.Step();
        // The key reaches the old selection first, and only then does the selection move.
        Assert.Equal(["a.OnKey(DownArrow)", "a.OnSelect(False)", "b.OnSelect(True)"], Events);

        Events.Clear();
        _ui.input.TapKey(KeyCode.Escape);
        _ui.engine.Step();
        // Escape goes to b, which shows that the selection really moved, and leaves it selected.
        Assert.Equal(["b.OnKey(Escape)"], Events);
    }

    [Fact]
    public void Navigation_skips_a_neighbour_that_was_destroyed_and_keeps_the_selection()
    {
        var a = Target("a", Vector3.Zero);
        var b = Target("b", new Vector3(0, -100, 0));
        var c = Target("c", new Vector3(0, -200, 0));
        var nav = a.sceneObject.AddComponent<UIKeyNavigation>();
        nav.onDown = b.sceneObject;
        nav.onRight = c.sceneObject;
        UICamera.selectedObject = a.sceneObject;
        _ui.engine.Step();

        // Destroying takes effect later in the frame, so the two keys meet both stages: c while it
        // is waiting to be destroyed, b when it is gone.
        SceneObject.Destroy(b.sceneObject);
        SceneObject.Destroy(c.sceneObject);
        _ui.input.TapKey(KeyCode.RightArrow); // destroyed later in this frame
        _ui.engine.Step();
        _ui.input.TapKey(KeyCode.DownArrow); // destroyed already
        _ui.engine.Step();
        Assert.Equal("a", UICamera.selectedObject?.name);
        // Keeping the selection also means that a is never told it lost it, not even for a moment.
        Assert.DoesNotContain("a.OnSelect(False)", Events);
    }

    [Fact]
    public void A_submit_key_releases_the_object_it_pressed_even_when_the_selection_moved_meanwhile()
    {
        var a = Target("a", Vector3.Zero);
        var b = Target("b", new Vector3(0, -100, 0));
        a.sceneObject.AddComponent<UIKeyNavigation>().onDown = b.sceneObject;
        UICamera.selectedObject = a.sceneObject;
        _ui.engine.Step();

        Events.Clear();
        // PressKey holds the key down over several steps, unlike TapKey.
        _ui.input.PressKey(KeyCode.Return);
        _ui.engine.Step();
        _ui.input.TapKey(KeyCode.DownArrow); // Return still held
        _ui.engine.Step();
        _ui.input.ReleaseKey(KeyCode.Return);
        _ui.engine.Step();
        // The release goes to a, which got the press, and not to the new selection b. Neither gets
        // a click.
        Assert.Equal(["a.OnPress(True)", "a.OnKey(DownArrow)", "a.OnSelect(False)", "b.OnSelect(True)", "a.OnPress(False)"], Events);
    }

    [Fact]
    public void Switching_the_input_off_mid_press_releases_what_was_pressed_without_a_click()
    {
        Target("a", Vector3.Zero);
        _ui.engine.Step();
        _ui.input.MovePointer(Screen(0, 0));
        _ui.input.PressButton();
        _ui.engine.Step();
        // Moves of 5, 10 and 15 pixels pass the threshold, so a drag is under way as well as a
        // press.
        for (var i = 1; i <= 3; i++)
        {
            _ui.input.MovePointer(Screen(5 * i, 0));
            _ui.engine.Step();
        }
        Events.Clear();
        _camera.enabled = false; // input blocked during a transition
        // The events come from switching off itself, with no step in between, so that nothing
        // stays pressed while input is blocked.
        Assert.Equal(["a.OnPress(False)", "a.OnDragEnd", "a.OnHover(False)"], Events);

        Events.Clear();
        _camera.enabled = true;
        _ui.input.ReleaseButton();
        _ui.engine.Step();
        // The press was already ended, so the real release of the button must not be sent a second
        // time.
        Assert.DoesNotContain("a.OnClick", Events);
        Assert.DoesNotContain("a.OnPress(False)", Events);
    }

    [Fact]
    public void A_selected_object_hidden_by_its_own_click_is_not_clicked_again_by_the_submit_key()
    {
        var buy = Target("buy", Vector3.Zero);
        UIEventListener.Get(buy.sceneObject).onClick = go => go.SetActive(false); // the popup closes
        _ui.engine.Step();
        // The press selects "buy" and the click then hides it, which must clear the selection;
        // otherwise Return would press a hidden object.
        Click(Screen(0, 0));
        Assert.Null(UICamera.selectedObject);

        Events.Clear();
        _ui.input.TapKey(KeyCode.Return);
        _ui.engine.Step();
        Assert.DoesNotContain("buy.OnClick", Events);
        Assert.DoesNotContain("buy.OnPress(True)", Events);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_click_still_completes()
    {
        var a = Target("a", Vector3.Zero);
        // The listener sits beside the Recorder on the same object, and a failure in one must not
        // keep later events from the other.
        UIEventListener.Get(a.sceneObject).onPress = (_, _) => throw new InvalidOperationException("broken handler");
        using var log = new Rampart.Testing.LogCapture();
        _ui.engine.Step();
        Click(Screen(0, 0));
        Assert.Contains("a.OnClick", Events);
        // The log entry has to carry both the exception's text and the name of the event it
        // happened in.
        Assert.Contains(log.entries, e => e.message.Contains("broken handler") && e.message.Contains("OnPress"));
        // The current touch is cleared even though a handler threw while it was set.
        Assert.Null(UICamera.currentTouch);
    }

    [Fact]
    public void Scroll_goes_to_the_hovered_object_and_listeners_get_delegates()
    {
        var a = Target("a", Vector3.Zero);
        var clicks = 0;
        UIEventListener.Get(a.sceneObject).onClick = _ => clicks++;
        _ui.engine.Step();
        _ui.input.MovePointer(Screen(0, 0));
        // The pointer moves onto the target in the same frame, so the hover is brought up to date
        // before the scroll is delivered.
        _ui.input.Scroll(new Vector2(0, -2));
        _ui.engine.Step();
        Assert.Contains("a.OnScroll(-2)", Events);
        Click(Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_tints_for_hover_and_press_and_ignores_clicks_when_disabled()
    {
        var sprite = _ui.Add<UITexture>("button");
        sprite.texture = Texture.white;
        sprite.SetDimensions(100, 50);
        sprite.AddCollider();
        var button = sprite.sceneObject.AddComponent<UIButton>();
        // With no duration the tint doesn't fade, so colours can be compared exactly after two
        // frames.
        button.duration = 0;
        var clicks = 0;
        EventDelegate.Add(button.onClick, () => clicks++);
        _ui.engine.Step();

        _ui.input.MovePointer(Screen(0, 0));
        _ui.engine.Step(2);
        Assert.Equal(button.hover, sprite.color);
        _ui.input.PressButton();
        _ui.engine.Step(2);
        Assert.Equal(button.pressed, sprite.color);
        _ui.input.ReleaseButton();
        _ui.engine.Step(2);
        Assert.Equal(1, clicks);
        // The pointer is still over the button after the release, so it goes back to the hover
        // colour and not to the normal one.
        Assert.Equal(button.hover, sprite.color);

        button.isEnabled = false;
        _ui.engine.Step(2);
        Assert.Equal(button.disabledColor, sprite.color);
        // The click lands on the disabled button, and the count must stay at 1.
        Click(Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_added_before_its_widget_returns_to_the_widget_colour_after_a_hover()
    {
        var o = new SceneObject("button");
        o.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        // The button has no widget to read a colour from yet, and red is set only after both are
        // added. It must pick up that colour later, before the hover tint covers it.
        var button = o.AddComponent<UIButton>();
        button.duration = 0;
        var sprite = o.AddComponent<UITexture>();
        sprite.texture = Texture.white;
        sprite.color = Color.red;
        sprite.SetDimensions(100, 50);
        sprite.AddCollider();
        _ui.engine.Step();

        _ui.input.MovePointer(Screen(0, 0));
        _ui.engine.Step(2);
        Assert.Equal(button.hover, sprite.color);
        _ui.input.MovePointer(Screen(400, 0));
        _ui.engine.Step(2);
        Assert.Equal(Color.red, sprite.color);
    }
}
