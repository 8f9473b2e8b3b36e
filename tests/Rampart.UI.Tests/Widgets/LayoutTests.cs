/*
 * Checks the geometry under the drawing: how a pivot places a widget's rectangle, how corners pass
 * through parent transforms, and how the root scales its 1280x720 design to the window. The first
 * two tests read the widget directly without stepping; the root tests resize the window and step
 * first, since the scale is taken up in a step.
 */
using System.Numerics;
using Rampart.Engine.Rendering;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Widgets;

public sealed class LayoutTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(Pivot.TopLeft, 0, -40, 100, 0)]
    [InlineData(Pivot.Top, -50, -40, 50, 0)]
    [InlineData(Pivot.Center, -50, -20, 50, 20)]
    [InlineData(Pivot.Right, -100, -20, 0, 20)]
    [InlineData(Pivot.BottomLeft, 0, 0, 100, 40)]
    [InlineData(Pivot.BottomRight, -100, 0, 0, 40)]
    public void Pivot_places_the_rectangle_around_the_position(Pivot pivot, float left, float bottom, float right, float top)
    {
        var w = _ui.Add<UITexture>("w");
        w.SetDimensions(100, 40);
        w.pivot = pivot;
        Assert.Equal(new Vector4(left, bottom, right, top), w.drawingDimensions);
        // Corners run bottom-left, top-left, top-right, bottom-right, in local space with y up.
        Assert.Equal([new(left, bottom, 0), new(left, top, 0), new(right, top, 0), new(right, bottom, 0)], w.localCorners);
    }

    [Fact]
    public void World_corners_follow_the_transform_chain()
    {
        var parent = _ui.Add<UITexture>("parent", position: new Vector3(100, 50, 0));
        parent.transform.localScale = new Vector3(2, 2, 1);
        var w = _ui.Add<UITexture>("w", parent.transform, new Vector3(10, 0, 0));
        w.SetDimensions(20, 10);
        w.pivot = Pivot.BottomLeft;
        var corners = w.worldCorners;
        // The parent's scale applies to the child's offset as well as its size: 100 + 10 * 2 =
        // 120, and the 20x10 widget becomes 40x20.
        Assert.Equal(new Vector3(120, 50, 0), corners[0]);
        Assert.Equal(new Vector3(160, 70, 0), corners[2]);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1920, 720, 1f)]   // wider: the height limits
    [InlineData(1280, 1440, 1f)]  // taller: the width limits
    [InlineData(640, 480, 0.5f)]
    public void Root_fits_the_design_into_the_window(int windowWidth, int windowHeight, float scale)
    {
        // The scale is the smaller of the two ratios: 640x480 gives 0.5 and 0.667, so 0.5 is used
        // and the active height becomes 480 / 0.5 = 960, more than the design's 720.
        _ui.engine.backend.Resize(windowWidth, windowHeight);
        _ui.engine.Step();
        Assert.Equal(scale, _ui.root.pixelScale);
        Assert.Equal(1f / scale, _ui.root.pixelSizeAdjustment);
        Assert.Equal(windowHeight / scale, _ui.root.activeHeight);
    }

    [Fact]
    public void A_design_rectangle_lands_on_window_pixels_after_root_scaling()
    {
        _ui.engine.backend.Resize(2560, 1440);
        var w = _ui.Add<UITexture>("w", position: new Vector3(-640, 360, 0)); // the design's top-left corner
        w.texture = Texture.white;
        w.pivot = Pivot.TopLeft;
        w.SetDimensions(100, 50);
        _ui.engine.Step();

        var v = _ui.drawList.vertices;
        Assert.Equal(4, v.Count);
        Assert.Equal(new Vector2(0, 0), v[0].position);
        Assert.Equal(new Vector2(200, 100), v[2].position);
        // World units are window pixels around the centre, so the root's scale of 2 is already in
        // them: -640 in the design is -1280 here.
        Assert.Equal(new Vector3(-1280, 720, 0), UIRoot.ScreenToWorld(Vector2.Zero));
    }
}
