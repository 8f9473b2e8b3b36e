/*
 * Checks dragging an item with a simulated pointer: how far it moves, what is switched off while
 * it is held, and what is reported on the drop. Item builds a draggable widget at the centre of
 * the UI scene, and DragBy presses, moves and releases the pointer over it, one frame each. State
 * during the drag can only be seen through the whileHeld callback, which runs between the move and
 * the release. The last test builds its own scene, because it needs a larger window.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Shell.ui;
using Rampart.Shell.ui.behaviours;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.ui.behaviours;

public sealed class IntDragDropItemTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// With "collider" neither button is added, so the drag has only the collider itself to switch
    /// off. The drag component comes last, after the components it acts on.
    /// </summary>
    private IntDragDropItem Item(string clickKind)
    {
        var o = new SceneObject("item");
        o.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        var w = o.AddComponent<UITexture>();
        w.texture = Texture.white;
        w.SetDimensions(100, 100);
        w.AddCollider();
        o.AddComponent<UIPanel>().depth = 3;
        if (clickKind == "IntButton") o.AddComponent<IntButton>();
        if (clickKind == "UIButton") o.AddComponent<UIButton>();
        // Both can move the object themselves and would compete with the pointer, so the drag has
        // to disable them.
        o.AddComponent<TweenPosition>();
        o.AddComponent<SpringPosition>();
        var item = o.AddComponent<IntDragDropItem>();
        item.number = 42;
        // One frame lets the new components start before a test presses on them.
        _ui.engine.Step();
        return item;
    }

    /// <summary>
    /// Press and move take separate frames, so the press lands on the item at design point (0, 0)
    /// before the pointer travels.
    /// </summary>
    private void DragBy(Vector2 screenMove, Action? whileHeld = null)
    {
        var start = UIScene.Screen(0, 0);
        _ui.engine.input.MovePointer(start);
        _ui.engine.input.PressButton();
        _ui.engine.Step();
        _ui.engine.input.MovePointer(start + screenMove);
        _ui.engine.Step();
        whileHeld?.Invoke();
        _ui.engine.input.ReleaseButton();
        _ui.engine.Step();
    }

    /// <summary>
    /// Looks at the component that the drag should switch off for each kind of item.
    /// </summary>
    private static bool Clickable(IntDragDropItem item, string clickKind) => clickKind switch
    {
        "IntButton" => item.GetComponent<IntButton>()!.enabled,
        "UIButton" => item.GetComponent<UIButton>()!.isEnabled,
        _ => item.GetComponent<BoxCollider>()!.enabled,
    };

    [Theory]
    [InlineData("IntButton")]
    [InlineData("UIButton")]
    [InlineData("collider")]
    public void A_drag_moves_the_item_by_the_pointer_over_its_scale_switches_its_click_off_meanwhile_and_reports_the_drop(string clickKind)
    {
        var item = Item(clickKind);
        var panel = item.GetComponent<UIPanel>()!;
        var reports = new List<(int, Vector3)>();
        item.onDragEnd = (n, at) => reports.Add((n, at));

        // Window y runs downwards and design y upwards, so -20 pixels become a move of +20.
        DragBy(new Vector2(40, -20), whileHeld: () =>
        {
            Assert.True(item.isDragging);
            Assert.False(Clickable(item, clickKind));
            Assert.Equal(4, panel.depth);
            Assert.False(item.GetComponent<TweenPosition>()!.enabled);
            Assert.False(item.GetComponent<SpringPosition>()!.enabled);
        });

        // The pointer's move is divided by the item's scale, 0.8 by default: 40 / 0.8 = 50 and 20
        // / 0.8 = 25.
        var expected = new Vector3(40 / 0.8f, 20 / 0.8f, 0);
        Assert.Equal(expected, item.transform.localPosition);
        // Exactly one report, with the item's number and the position it was dropped at.
        Assert.Equal([(42, expected)], reports);
        Assert.True(Clickable(item, clickKind));
        Assert.Equal(3, panel.depth);
        Assert.False(item.GetComponent<SpringPosition>()!.enabled); // stays off after the drop
        if (clickKind == "IntButton") Assert.True(item.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void A_disabled_item_neither_moves_nor_reports()
    {
        // Without a button, a drag that started anyway would show in the collider being off.
        var item = Item("collider");
        var reports = 0;
        item.onDragEnd = (_, _) => reports++;
        item.enabled = false;

        DragBy(new Vector2(40, 0));

        Assert.Equal(Vector3.Zero, item.transform.localPosition);
        Assert.Equal(0, reports);
        Assert.True(item.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void The_move_follows_the_roots_pixel_size_so_the_item_stays_under_the_pointer_in_a_larger_window()
    {
        using var ui = new UIScene();
        // Twice the design in both directions, so one window pixel is half a design unit.
        ui.engine.backend.Resize(2560, 1440);
        var o = new SceneObject("item");
        o.transform.SetParent(ui.rootObject.transform, worldPositionStays: false);
        var w = o.AddComponent<UITexture>();
        w.texture = Texture.white;
        w.SetDimensions(100, 100);
        w.AddCollider();
        var item = o.AddComponent<IntDragDropItem>();
        // A scale of 1 leaves the root's pixel size as the only factor.
        item.scale = 1;
        ui.engine.Step(2);

        // The centre of the larger window; UIScene.Screen works only for 1280x720.
        var start = new Vector2(1280, 720);
        ui.engine.input.MovePointer(start);
        ui.engine.input.PressButton();
        ui.engine.Step();
        ui.engine.input.MovePointer(start + new Vector2(100, 0));
        ui.engine.Step();
        ui.engine.input.ReleaseButton();
        ui.engine.Step();

        // 100 pixels at half a unit each make 50.
        Assert.Equal(50, item.transform.localPosition.X, 3);
    }
}
