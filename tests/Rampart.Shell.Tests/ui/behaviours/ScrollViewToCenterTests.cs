/*
 * Checks how ScrollViewToCenter moves a scroll view's panel until a chosen item is in the middle
 * of the clip region, either at once or through a spring. List builds a vertical view over a
 * column of items under the scene's root and steps the engine once, so the tests act on a view
 * that has been through a frame. They then read the panel's local position and its clip offset,
 * which have to stay exact opposites for the clip to keep its place on screen while the content
 * moves.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Shell.ui.behaviours;
using Rampart.UI.Scrolling;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.ui.behaviours;

public sealed class ScrollViewToCenterTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A 200x100 clip region over a column of 200x50 items, the first at the top (item i centred at 25 - 50 i).</summary>
    private (UIScrollView view, Transform[] items) List(int count, UIDrawClipping clipping = UIDrawClipping.HardClip, Vector2 softness = default)
    {
        var o = new SceneObject("list");
        o.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        var panel = o.AddComponent<UIPanel>();
        panel.clipping = clipping;
        panel.baseClipRegion = new Vector4(0, 0, 200, 100);
        panel.clipSoftness = softness;
        var view = o.AddComponent<UIScrollView>();
        view.movement = ScrollMovement.Vertical;
        var items = new Transform[count];
        for (var i = 0; i < count; i++)
        {
            var item = new SceneObject($"item{i}");
            item.transform.SetParent(o.transform, worldPositionStays: false);
            item.transform.localPosition = new Vector3(0, 25 - 50 * i, 0);
            var w = item.AddComponent<UITexture>();
            w.texture = Texture.white;
            w.SetDimensions(200, 50);
            items[i] = item.transform;
        }
        _ui.engine.Step();
        return (view, items);
    }

    /// <summary>
    /// Ten items fill y from 50 down to -450 and the clip spans 50 to -50, so the panel can travel
    /// from 0 to 400. Item 4 sits at 25 - 200 = -175 and needs 175. Item 9 at -425 would need 425
    /// but is held at 400, and item 0 would need -25 but is held at 0. A softness of 10 widens the
    /// range to -10 to 410.
    /// </summary>
    [Theory]
    [InlineData(4, UIDrawClipping.HardClip, 0f, 175f)] // centred
    [InlineData(9, UIDrawClipping.HardClip, 0f, 400f)] // the last item: the content's end stays at the clip's edge
    [InlineData(0, UIDrawClipping.HardClip, 0f, 0f)]
    [InlineData(9, UIDrawClipping.SoftClip, 10f, 410f)] // soft edges let it go as far as the softness further
    [InlineData(0, UIDrawClipping.SoftClip, 10f, -10f)]
    public void CenterInstant_moves_the_panel_to_centre_the_item_within_the_content_limits_and_keeps_the_clip_on_screen(
        int index, UIDrawClipping clipping, float softness, float expectedY)
    {
        var (view, items) = List(10, clipping, new Vector2(0, softness));
        var panel = view.panel;

        ScrollViewToCenter.CenterInstant(view, items[index]);

        Assert.Equal(new Vector3(0, expectedY, 0), panel.transform.localPosition);
        Assert.Equal(new Vector2(0, -expectedY), panel.clipOffset);
        // The centre of the final clip region, taken back to world space, must still be the
        // origin: the panel's move and its clip offset cancel out.
        Assert.Equal(Vector3.Zero, panel.transform.TransformPoint(new Vector3(panel.finalClipRegion.X, panel.finalClipRegion.Y, 0)));

        // Centring again from the moved position lands on the same place.
        ScrollViewToCenter.CenterInstant(view, items[index]);
        // The second call starts from a panel that is already displaced, so a target worked out
        // without regard to the current position would show up here.
        Assert.Equal(expectedY, panel.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Center_springs_there_with_strength_8_and_a_second_call_retargets_the_spring()
    {
        var (view, items) = List(10);

        ScrollViewToCenter.Center(view, items[2]);
        var spring = view.sceneObject.GetComponent<SpringPanel>()!;
        Assert.Equal(8f, spring.strength);
        // Item 2 sits at 25 - 100 = -75, so the panel has to rise by 75.
        Assert.Equal(new Vector3(0, 75, 0), spring.target);
        _ui.engine.Step(3);
        // The component fetched above is the one awaited below, so the second call has to reuse it
        // rather than add another.
        ScrollViewToCenter.Center(view, items[4]);
        _ui.engine.RunUntil(() => !spring.enabled, what: "the spring's arrival");

        Assert.Equal(0, items[4].position.Y, 1);
    }

    [Fact]
    public void Nothing_moves_when_the_content_fits_or_a_piece_is_missing()
    {
        // Two items of 50 fill the clip height of 100 exactly, so there is nothing to scroll.
        var (view, items) = List(2);
        view.disableDragIfFits = true; // so the view says it should not move
        ScrollViewToCenter.CenterInstant(view, items[1]);
        ScrollViewToCenter.Center(view, items[1]);
        ScrollViewToCenter.Center(null, items[1]);
        ScrollViewToCenter.CenterInstant(view, null);

        // The spring component may be missing altogether; the comparison is then with null, which
        // also differs from 8.
        Assert.NotEqual(8f, view.sceneObject.GetComponent<SpringPanel>()?.strength); // no centring spring started
        _ui.engine.Step(30);
        Assert.Equal(Vector3.Zero, view.transform.localPosition);
        Assert.Equal(Vector2.Zero, view.panel.clipOffset);
    }
}
