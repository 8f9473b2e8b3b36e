/*
 * Checks that widget edges and anchored objects keep their place relative to the screen or to
 * another widget. Each test builds its objects through a UIFixture, changes the window or the
 * target, and steps the engine before it compares, because the expected places are those worked
 * out during a step. The numbers are in the root's design space, which is centred on zero with y
 * up: a 1280x720 window spans -640 to 640 and -360 to 360.
 */
using System.Numerics;
using Rampart.Engine.Rendering;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Widgets;

public sealed class AnchorTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private UITexture Box(string name, Vector3 position, int width, int height, Pivot pivot = Pivot.Center)
    {
        var w = _ui.Add<UITexture>(name, position: position);
        w.texture = Texture.white;
        w.pivot = pivot;
        w.SetDimensions(width, height);
        return w;
    }

    /// <summary>
    /// The four numbers are left, bottom, right and top, not a position and a size.
    /// </summary>
    private static Vector4 Rect(UIWidget w) => AnchorPoint.RectIn(w.transform.parent, w);

    [Fact]
    public void Edges_tied_to_the_screen_follow_a_resize()
    {
        var bar = Box("bar", Vector3.Zero, 10, 10, Pivot.Top);
        // Across the top of the screen, 10 in from the sides, 40 high, 5 below the top.
        bar.leftAnchor.Set(null, 0f, 10);
        // Fraction 1 is the far edge and the offset is added to it: right is 640 - 10 = 630, top
        // is 360 - 5 = 355. The bottom edge is not tied, so the height of 40 puts it at 315.
        bar.rightAnchor.Set(null, 1f, -10);
        bar.topAnchor.Set(null, 1f, -5);
        bar.height = 40;
        _ui.engine.Step();
        Assert.Equal(new Vector4(-630, 315, 630, 355), Rect(bar));

        // A wider window (the root keeps the design height): the bar spans the new width at once.
        _ui.engine.backend.Resize(1600, 720);
        _ui.engine.Step();
        Assert.Equal(new Vector4(-790, 315, 790, 355), Rect(bar));
        // A taller one: the root now fits the width, so the design space grows in height.
        _ui.engine.backend.Resize(1280, 1024);
        _ui.engine.Step();
        Assert.Equal(new Vector4(-630, 467, 630, 507), Rect(bar));
    }

    [Fact]
    public void A_widget_tied_to_another_follows_it_and_spans_it_with_offsets()
    {
        var card = Box("card", new Vector3(100, 0, 0), 200, 100);
        var badge = Box("badge", Vector3.Zero, 20, 20);
        // With one edge tied on each axis the badge moves but keeps its size. The card spans 0 to
        // 200 across, so left is 200 + 4 = 204; half its height is 0, so bottom is 0.
        badge.leftAnchor.Set(card, 1f, 4);
        badge.bottomAnchor.Set(card, 0.5f, 0);
        var frame = Box("frame", Vector3.Zero, 1, 1);
        frame.SetAnchor(card, -3, -3, 3, 3);
        _ui.engine.Step();
        Assert.Equal(new Vector4(204, 0, 224, 20), Rect(badge));
        Assert.Equal(new Vector4(-3, -53, 203, 53), Rect(frame));

        card.transform.localPosition = new Vector3(0, 100, 0);
        card.width = 100;
        _ui.engine.Step();
        Assert.Equal(new Vector4(54, 100, 74, 120), Rect(badge));
        Assert.Equal(new Vector4(-53, 47, 53, 153), Rect(frame));

        // From here the frame must ignore the card, while the badge still follows it down to y =
        // 0.
        frame.ResetAnchors();
        card.transform.localPosition = Vector3.Zero;
        _ui.engine.Step();
        Assert.Equal(new Vector4(-53, 47, 53, 153), Rect(frame));

        // A destroyed target frees the edges tied to it; the widget stays where it was.
        Rampart.Engine.Objects.SceneObject.Destroy(card.sceneObject);
        _ui.engine.Step(2);
        Assert.False(badge.isAnchored);
        Assert.Equal(new Vector4(54, 0, 74, 20), Rect(badge));
    }

    [Fact]
    public void UIAnchor_keeps_an_object_on_a_side_of_the_screen_or_a_container()
    {
        var corner = _ui.Add<UIAnchor>("corner");
        corner.side = UIAnchor.Side.TopRight;
        corner.pixelOffset = new Vector2(-20, -10);
        var card = Box("card", new Vector3(50, 50, 0), 100, 40);
        var onCard = _ui.Add<UIAnchor>("on card");
        onCard.container = card;
        onCard.side = UIAnchor.Side.Bottom;
        // The relative offset is a fraction of the container's size: the card's bottom centre is
        // (50, 30), and 0.25 * 100 moves x to 75.
        onCard.relativeOffset = new Vector2(0.25f, 0);
        _ui.engine.Step();
        Assert.Equal(new Vector3(620, 350, 0), corner.transform.localPosition);
        Assert.Equal(new Vector3(75, 30, 0), onCard.transform.localPosition);

        _ui.engine.backend.Resize(1600, 720);
        _ui.engine.Step();
        Assert.Equal(new Vector3(780, 350, 0), corner.transform.localPosition);
    }
}
