/*
 * Tests progress bars, sliders and scroll bars on a headless engine, by setting values and by
 * simulated pointer and key input. The constructor puts a UICamera under the fixture's root, which
 * the input tests rely on. Bar builds a track and foreground out of Box widgets and is the start
 * of each test; Screen turns design points into window pixels and Edges reads back where a widget
 * ended up. Input queued on the fixture takes effect in the next engine step, so moves and presses
 * are followed by a Step before anything is asserted.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.UI.Controls;
using Rampart.UI.Input;
using Rampart.UI.Scrolling;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Controls;

public sealed class BarTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public BarTests()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        cameraObject.transform.localPosition = new Vector3(0, 0, -1000);
        cameraObject.AddComponent<UICamera>();
    }

    public void Dispose() => _ui.Dispose();

    private UITexture Box(string name, Transform? parent, Vector3 position, int width, int height, Pivot pivot = Pivot.Center)
    {
        var w = _ui.Add<UITexture>(name, parent, position);
        w.texture = Texture.white;
        w.pivot = pivot;
        w.SetDimensions(width, height);
        return w;
    }

    /// <summary>A 200x20 track centred at (100, 50) with a foreground child; the bar component on the track.</summary>
    private (T bar, UITexture track, UITexture fill) Bar<T>(UIProgressBar.FillDirection direction = UIProgressBar.FillDirection.LeftToRight) where T : UIProgressBar, new()
    {
        // The track spans x 0 to 200 and y 40 to 60, so a pointer x divided by 200 is the value
        // expected of a left-to-right bar.
        var track = Box("Track", null, new Vector3(100, 50, 0), 200, 20);
        track.AddCollider();
        // The 10x10 size is only a start: the bar resizes the foreground to fit its value.
        var fill = Box("Fill", track.transform, Vector3.Zero, 10, 10, Pivot.BottomLeft);
        fill.depth = 1;
        var bar = track.sceneObject.AddComponent<T>();
        bar.backgroundWidget = track;
        bar.fillDirection = direction;
        bar.foregroundWidget = fill;
        return (bar, track, fill);
    }

    /// <summary>
    /// Design points have their origin in the middle of the 1280x720 window with y upwards, while
    /// window pixels count down from the top: (50, 50) becomes (690, 310).
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(640 + x, 360 - y);

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right, which is enough for an upright
    /// rectangle.
    /// </summary>
    private static (float left, float bottom, float right, float top) Edges(UIWidget w)
    {
        var c = w.worldCorners;
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, -100, -10, -50, 10)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 50, -10, 100, 10)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, -100, -10, 100, -5)]
    [InlineData(UIProgressBar.FillDirection.TopToBottom, -100, 5, 100, 10)]
    public void The_foreground_covers_the_value_part_of_the_track(UIProgressBar.FillDirection direction, float left, float bottom, float right, float top)
    {
        var (bar, track, fill) = Bar<UIProgressBar>(direction);
        // A quarter of the 200 length is 50 and a quarter of the 20 height is 5; the direction
        // decides which edge that part grows from.
        bar.value = 0.25f;
        // Edges from the track's centre (100, 50).
        var (l, b, r, t) = Edges(fill);
        Assert.Equal((left, bottom, right, top), (l - 100, b - 50, r - 100, t - 50));
        // The track itself must keep its size and place while the foreground is fitted.
        Assert.Equal(Edges(track), (0f, 40f, 200f, 60f));
    }

    [Fact]
    public void A_filled_foreground_takes_the_value_steps_snap_and_changes_are_reported_once()
    {
        var (bar, _, fill) = Bar<UIProgressBar>();
        fill.type = SpriteType.Filled;
        // Set to the wrong axis on purpose: the bar has to turn it to match its own left-to-right
        // direction.
        fill.fillDirection = FillDirection.Vertical;
        var seen = new List<float>();
        EventDelegate.Add(bar.onChange, () => seen.Add(UIProgressBar.current!.value));
        bar.value = 0.4f;
        Assert.Equal(0.4f, fill.fillAmount);
        Assert.Equal(FillDirection.Horizontal, fill.fillDirection);

        // Five steps lie 0.25 apart, so 0.4 snaps to 0.5.
        bar.numberOfSteps = 5;
        Assert.Equal(0.5f, bar.value);
        // 0.55 snaps to 0.5 again and is not reported; NaN becomes 0 and 7 is clamped to 1, which
        // gives the last two entries of the list.
        bar.value = 0.55f;
        bar.value = float.NaN;
        bar.value = 7f;
        Assert.Equal([0.4f, 0.5f, 0f, 1f], seen);
        Assert.Equal(1f, fill.fillAmount);

        // A radial fill keeps its direction.
        fill.fillDirection = FillDirection.Radial360;
        bar.value = 0.5f;
        Assert.Equal((FillDirection.Radial360, 0.5f), (fill.fillDirection, fill.fillAmount));
    }

    [Fact]
    public void A_dragged_slider_keeps_its_thumb_under_the_pointer_and_keys_step_it()
    {
        var (slider, _, fill) = Bar<UISlider>();
        var thumb = Box("Thumb", null, Vector3.Zero, 16, 30);
        thumb.depth = 2;
        thumb.AddCollider();
        slider.thumb = thumb.transform;
        // The thumb is made at the origin, and this frame runs before the first press.
        _ui.engine.Step();

        // A press on the track at a quarter of its length.
        _ui.input.MovePointer(Screen(50, 50));
        _ui.input.PressButton();
        _ui.engine.Step();
        Assert.Equal(0.25f, slider.value, 0.001f);
        // The pointer runs at y 52 and finally past the track's end at 200; the thumb must stay on
        // the centre line at 50 and stop at 200.
        foreach (var x in new[] { 80f, 130f, 175f, 260f })
        {
            _ui.input.MovePointer(Screen(x, 52));
            _ui.engine.Step();
            Assert.Equal(Math.Min(x, 200f), thumb.transform.position.X, 0.01f);
            Assert.Equal(50f, thumb.transform.position.Y, 0.01f);
        }
        _ui.input.ReleaseButton();
        _ui.engine.Step();
        Assert.Equal(1f, slider.value);
        Assert.Equal(200, fill.width);

        // Selected (by the press), the arrow keys step it; Return (which presses it too) leaves it.
        _ui.input.TapKey(KeyCode.LeftArrow);
        _ui.engine.Step();
        Assert.Equal(0.875f, slider.value, 0.001f);
        _ui.input.TapKey(KeyCode.Return);
        _ui.engine.Step();
        Assert.Equal(0.875f, slider.value, 0.001f);
        // Three steps lie 0.5 apart: 0.875 is nearer to 1 than to 0.5, and one arrow key then goes
        // down a whole step.
        slider.numberOfSteps = 3;
        Assert.Equal(1f, slider.value);
        _ui.input.TapKey(KeyCode.LeftArrow);
        _ui.engine.Step();
        Assert.Equal(0.5f, slider.value);

        // Grabbing the thumb itself (drawn over the track, at the half) drags too.
        _ui.input.MovePointer(Screen(100, 50));
        _ui.input.PressButton();
        _ui.engine.Step();
        // A move of 100 is half of the track, which takes the value from 0.5 to 1.
        _ui.input.MovePointer(Screen(200, 50));
        _ui.engine.Step();
        Assert.Equal(1f, slider.value);
    }

    [Fact]
    public void A_scroll_bar_and_a_scroll_view_follow_each_other()
    {
        // A 100-high region over 400 units of items.
        var panel = _ui.Add<UIPanel>("list", position: new Vector3(-300, 0, 0));
        panel.clipping = UIDrawClipping.HardClip;
        panel.baseClipRegion = new Vector4(0, 0, 200, 100);
        var view = panel.sceneObject.AddComponent<UIScrollView>();
        // Item centres run from 25 down to -325, so with a height of 50 the content spans 50 to
        // -350, and the region starts level with its top.
        for (var i = 0; i < 8; i++) Box($"item{i}", panel.transform, new Vector3(0, 25 - 50 * i, 0), 180, 50);
        var (bar, _, handle) = Bar<UIScrollBar>(UIProgressBar.FillDirection.TopToBottom);
        bar.backgroundWidget!.transform.localPosition = new Vector3(100, 0, 0);
        bar.backgroundWidget.SetDimensions(20, 200);
        handle.AddCollider();
        view.verticalScrollBar = bar;
        _ui.engine.Step();
        // 100 visible of 400 gives the bar size 0.25, hence a handle 50 high on the 200 track, at
        // the top for value 0.
        Assert.Equal(0.25f, bar.barSize, 0.001f);
        Assert.Equal(0f, bar.value);
        Assert.Equal((90f, 50f, 110f, 100f), Edges(handle));

        // The view can travel 400 - 100 = 300, so 150 is half way.
        view.MoveRelative(new Vector3(0, 150, 0));
        Assert.Equal(0.5f, bar.value, 0.001f);

        // At the end, the region's bottom is the content's bottom.
        bar.value = 1f;
        Assert.Equal(view.bounds.min.Y, panel.finalClipRegion.Y - 50, 0.01f);
        Assert.Equal((90f, -100f, 110f, -50f), Edges(handle));

        // Dragging the handle by half the free length scrolls half way back.
        _ui.input.MovePointer(Screen(100, -75));
        _ui.input.PressButton();
        _ui.engine.Step();
        _ui.input.MovePointer(Screen(100, 0));
        _ui.engine.Step();
        _ui.input.MovePointer(Screen(100, 0));
        _ui.engine.Step();
        Assert.Equal(0.5f, bar.value, 0.01f);
        // Half way, the region's top lies 150 below the content's top.
        Assert.Equal(view.bounds.max.Y - 150, panel.finalClipRegion.Y + 50, 0.5f);
    }
}
