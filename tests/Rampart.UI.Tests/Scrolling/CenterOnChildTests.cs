/*
 * Checks that a horizontal scroll view with UICenterOnChild settles on an item after a drag, first
 * on the nearest one and then, with a page threshold, on the next. The single test builds a
 * clipped panel holding a grid of six items, drags it with simulated pointer moves, and follows
 * the choice through onCenter and the arrival through onFinished.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.UI.Input;
using Rampart.UI.Layout;
using Rampart.UI.Scrolling;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Scrolling;

public sealed class CenterOnChildTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void After_a_drag_the_view_comes_to_rest_centred_on_the_nearest_item()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        cameraObject.transform.localPosition = new Vector3(0, 0, -1000);
        cameraObject.AddComponent<UICamera>();

        var panel = _ui.Add<UIPanel>("pages");
        panel.clipping = UIDrawClipping.HardClip;
        panel.baseClipRegion = new Vector4(0, 0, 200, 80);
        var view = panel.sceneObject.AddComponent<UIScrollView>();
        view.movement = ScrollMovement.Horizontal;
        var grid = _ui.Add<UIGrid>("items", panel.transform);
        grid.cellWidth = 100;
        var items = new List<UITexture>();
        for (var i = 0; i < 6; i++)
        {
            var item = _ui.Add<UITexture>($"item{i}", grid.transform);
            item.texture = Texture.white;
            item.SetDimensions(90, 60);
            // A press lands on an item, not on the panel, so each item needs a collider to be hit
            // and a UIDragScrollView to pass the drag on to the view.
            item.AddCollider();
            item.sceneObject.AddComponent<UIDragScrollView>();
            items.Add(item);
        }
        var centre = grid.sceneObject.AddComponent<UICenterOnChild>();
        var finished = 0;
        var centred = new List<string>();
        centre.onFinished = () => finished++;
        centre.onCenter = o => centred.Add(o.name);
        // Centring on item0 at the start already counts as one choice and one finish, so the
        // counts after the drags go on from 1.
        _ui.engine.Step(30);
        Assert.Equal(["item0"], centred);
        Assert.Equal(1, finished);

        // Drag left by 130 pixels and let go: item1 (now 30 left of the middle) is the nearest.
        _ui.input.MovePointer(new Vector2(640, 360));
        _ui.input.PressButton();
        _ui.engine.Step();
        // Each move gets its own step, so the view follows the drag gradually; the last one is at
        // 510, 130 left of the press. That puts item1 at 100 - 130 = -30 and item2 at 70.
        for (var x = 630; x >= 510; x -= 20)
        {
            _ui.input.MovePointer(new Vector2(x, 360));
            _ui.engine.Step();
        }
        _ui.input.ReleaseButton();
        _ui.engine.Step();
        // The choice is made in the step of the release, while the view is still moving;
        // onFinished comes later, once it rests.
        Assert.Equal(["item0", "item1"], centred);
        Assert.Same(items[1].sceneObject, centre.centeredObject);
        _ui.engine.RunUntil(() => finished == 2, 300, "the view coming to rest");
        Assert.Equal(0f, items[1].transform.position.X, 0.02f);
        // More steps show that the view stays put and does not report the same rest again.
        _ui.engine.Step(10);
        Assert.Equal(0f, items[1].transform.position.X, 0.02f);
        Assert.Equal(2, finished);

        // Paged: a short drag (30 pixels, item1 still the nearest) turns to the next item past the threshold.
        centre.nextPageThreshold = 20;
        _ui.input.MovePointer(new Vector2(640, 360));
        _ui.input.PressButton();
        _ui.engine.Step();
        // Ends at 610, which leaves item1 at -30 and item2 at 70. Nearness alone would return to
        // item1, but 30 is more than the threshold of 20, so the drag to the left picks item2.
        for (var x = 630; x >= 610; x -= 10)
        {
            _ui.input.MovePointer(new Vector2(x, 360));
            _ui.engine.Step();
        }
        _ui.input.ReleaseButton();
        _ui.engine.Step();
        Assert.Same(items[2].sceneObject, centre.centeredObject);
        _ui.engine.RunUntil(() => finished == 3, 300, "the view coming to rest on the next page");
        Assert.Equal(0f, items[2].transform.position.X, 0.02f);
    }
}
