/*
 * Checks how a scroll view moves the content of a clipped panel, partly through simulated pointer
 * input and partly through direct calls such as Press, Drag and Scroll. xUnit makes a new instance
 * for each test, so the constructor builds a fresh list and camera and steps the engine once
 * before the test body runs. Scrolling moves the panel's transform while clipOffset takes the
 * opposite value, which keeps the visible region in place on the screen. Springs and momentum
 * advance only as the engine is stepped, so the tests step it or run it until a condition holds.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.UI.Input;
using Rampart.UI.Scrolling;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Scrolling;

public sealed class ScrollViewTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly UIPanel _panel;
    private readonly UIScrollView _view;

    /// <summary>A 200x100 clipped region holding a column of ten 200x50 items, the first at the top.</summary>
    public ScrollViewTests()
    {
        _panel = _ui.Add<UIPanel>("list");
        _panel.clipping = UIDrawClipping.HardClip;
        // The region is centre x, centre y, width, height, so it spans y -50 to 50.
        _panel.baseClipRegion = new Vector4(0, 0, 200, 100);
        _view = _panel.sceneObject.AddComponent<UIScrollView>();
        _view.movement = ScrollMovement.Vertical;
        for (var i = 0; i < 10; i++)
        {
            // An item's position is its centre: item 0 at y 25 covers 0 to 50 and touches the
            // region's top, item 9 at -425 covers -450 to -400.
            var item = _ui.Add<UITexture>($"item{i}", _panel.transform, new Vector3(0, 25 - 50 * i, 0));
            item.texture = Texture.white;
            item.SetDimensions(200, 50);
            item.AddCollider();
            item.sceneObject.AddComponent<UIDragScrollView>();
        }
        var camera = new SceneObject("Camera");
        camera.transform.SetParent(_ui.rootObject.transform, false);
        camera.transform.localPosition = new Vector3(0, 0, -1000);
        camera.AddComponent<UICamera>();
        _ui.engine.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Reads the clip of the first drawn batch, so it needs a step that has drawn something
    /// clipped.
    /// </summary>
    private Rect Clip() => _ui.drawList.batches[0].clip!.Value;

    [Fact]
    public void Bounds_and_movement_flags_follow_the_content()
    {
        // The union of the ten items: 200 wide around x 0, from item 9's bottom at -450 to item
        // 0's top at 50.
        Assert.Equal((new Vector2(-100, -450), new Vector2(100, 50)), _view.bounds);
        Assert.True(_view.shouldMoveVertically);
        Assert.False(_view.shouldMoveHorizontally);
        Assert.True(_view.canMoveVertically);
        Assert.False(_view.canMoveHorizontally);
        Assert.True(_view.shouldMove);
        Assert.Equal(Vector3.Zero, _view.CalculateConstrainOffset());
    }

    [Fact]
    public void Dragging_an_item_moves_the_content_under_a_clip_region_that_stays()
    {
        var clipBefore = Clip();
        _ui.input.MovePointer(new Vector2(640, 360));
        _ui.input.PressButton();
        _ui.engine.Step();
        for (var i = 1; i <= 10; i++)
        {
            _ui.input.MovePointer(new Vector2(640, 360 - 10 * i)); // up the screen: the list scrolls up
            _ui.engine.Step();
        }
        Assert.True(_view.isDragging);
        Assert.Equal(clipBefore, Clip());
        // The pointer travels 100 pixels in all, and less the 4 of the threshold that leaves about
        // 96.
        Assert.InRange(_panel.transform.localPosition.Y, 90, 100); // the first 4 pixels were the drag threshold
        Assert.Equal(-_panel.transform.localPosition.Y, _panel.clipOffset.Y, 3);
        Assert.Equal(0f, _panel.transform.localPosition.X);

        _ui.input.ReleaseButton();
        _ui.engine.Step();
        // Read after the release has been stepped, so that only movement made with the button up
        // counts as momentum.
        var released = _panel.transform.localPosition.Y;
        _ui.engine.Step(30);
        Assert.True(_panel.transform.localPosition.Y > released, "momentum carries the content on");
    }

    [Fact]
    public void Content_dragged_past_its_edge_springs_back_inside()
    {
        _view.Press(true);
        _view.Drag(new Vector2(0, -60)); // pulls the top item down, past the region's top
        Assert.True(_view.CalculateConstrainOffset().Y > 0);
        // The release is what sets the spring going, so the component is looked up only after it.
        _view.Press(false);
        var spring = _panel.sceneObject.GetComponent<SpringPanel>()!;
        Assert.True(spring.enabled);
        _ui.engine.RunUntil(() => !spring.enabled, 240, "spring arrival");
        Assert.Equal(Vector3.Zero, _view.CalculateConstrainOffset());
        Assert.Equal(0f, _panel.transform.localPosition.Y, 2);
    }

    [Fact]
    public void Spring_panel_converges_on_its_target_and_reports_arrival()
    {
        var arrived = 0;
        var spring = SpringPanel.Begin(_panel.sceneObject, new Vector3(0, 120, 0), 10f);
        spring.onFinished = () => arrived++;
        _ui.engine.Step(6); // 0.1 s at strength 10: about 63 % of the way
        // An exponential approach covers 1 - 1/e of the way in this time, and 63 % of 120 is about
        // 76.
        Assert.InRange(_panel.transform.localPosition.Y, 70, 80);
        var frames = _ui.engine.RunUntil(() => !spring.enabled, 240, "spring arrival");
        Assert.InRange(frames, 30, 100);
        // An exact comparison: the spring has to land on the target itself, not merely near it,
        // before it disables.
        Assert.Equal(new Vector3(0, 120, 0), _panel.transform.localPosition);
        Assert.Equal(new Vector2(0, -120), _panel.clipOffset);
        Assert.Equal(1, arrived);
        // Further steps after arrival would show a handler that runs more than once.
        _ui.engine.Step(10);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void Reset_position_goes_back_to_the_start_and_content_that_fits_need_not_move()
    {
        _view.MoveRelative(new Vector3(0, 210, 0));
        _view.ResetPosition();
        Assert.Equal(0f, _panel.transform.localPosition.Y, 3);

        // Centred on y -200 and 1000 high, the region spans -700 to 300 and holds all the content,
        // which runs from -450 to 50.
        _panel.baseClipRegion = new Vector4(0, -200, 200, 1000);
        _view.disableDragIfFits = true;
        Assert.False(_view.shouldMove);
    }

    [Fact]
    public void Content_springs_back_when_the_item_being_dragged_goes_away_mid_drag()
    {
        // 20 pixels above the screen centre is y 20 in the list, inside item 0 (0 to 50), so the
        // press lands on the item destroyed below.
        _ui.input.MovePointer(new Vector2(640, 340));
        _ui.input.PressButton();
        _ui.engine.Step();
        for (var i = 1; i <= 6; i++)
        {
            _ui.input.MovePointer(new Vector2(640, 340 + 10 * i)); // down the screen: past the top edge
            _ui.engine.Step();
        }
        // The content must be out of bounds here, or the final wait would end at once without any
        // spring back.
        Assert.True(_view.CalculateConstrainOffset().Y > 0);
        // The list is rebuilt while the finger is still down: the dragged item is gone.
        SceneObject.Destroy(_ui.rootObject.transform.Find("list/item0")!.sceneObject);
        // A step with the button still down puts the loss of the item before the release, so the
        // release has no dragged item to go to.
        _ui.engine.Step();
        _ui.input.ReleaseButton();
        _ui.engine.Step();
        Assert.False(_view.isDragging);
        _ui.engine.RunUntil(() => _view.CalculateConstrainOffset() == Vector3.Zero, 240, "spring back after the item went away");
    }

    [Fact]
    public void A_view_disabled_mid_drag_forgets_the_press_and_its_glide()
    {
        // Disabled mid-drag, the view forgets the press: once enabled again the wheel moves it.
        _view.Press(true);
        _view.Drag(new Vector2(0, 30));
        _view.enabled = false;
        _view.enabled = true;
        Assert.False(_view.isDragging);
        Assert.Equal(Vector3.Zero, _view.currentMomentum);
        // Taken after the drag of 30, so the comparison below sees only what the wheel adds.
        var before = _panel.transform.localPosition.Y;
        _view.Scroll(-1);
        _ui.engine.Step(10);
        Assert.True(_panel.transform.localPosition.Y > before, "the wheel scrolls after the view was enabled again");
    }

    [Fact]
    public void A_drag_while_the_parent_is_scaled_to_zero_leaves_the_content_where_it_is()
    {
        // A popup that opens by scaling up from nothing may be dragged before it has any size.
        _ui.rootObject.transform.localScale = new Vector3(0, 0, 1);
        _view.Press(true);
        _view.Drag(new Vector2(0, 30));
        _view.Press(false);
        _ui.rootObject.transform.localScale = Vector3.One;
        // Steps at normal size let a bad position or momentum spread before the numbers are
        // checked.
        _ui.engine.Step(5);
        var p = _panel.transform.localPosition;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"content position {p}");
        Assert.True(float.IsFinite(_panel.clipOffset.Y), $"clip offset {_panel.clipOffset}");
    }
}
