/*
 * Checks what ends up in the draw list after a step: the order and batching of quads, alpha,
 * clipping, and when a widget is rebuilt or left out. The tests set up panels and widgets through
 * a UIFixture, step the engine, and read batches and vertices from the list. Vertices are in
 * window pixels with y down, so the design's centre is (640, 360) in the 1280x720 window, while
 * widget positions and clip regions have y up. An untrimmed, unturned quad has four vertices and
 * starts at its top-left corner.
 */
using System.Numerics;
using Rampart.Engine.Rendering;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Widgets;

public sealed class DrawTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The 10x10 size puts the edges 5 away from the position, and the expected vertex positions
    /// below count on that. A test that needs another size sets it afterwards.
    /// </summary>
    private UITexture Quad(string name, Texture texture, int depth, Vector3 position = default, Rampart.Engine.Objects.Transform? parent = null)
    {
        var w = _ui.Add<UITexture>(name, parent, position);
        w.texture = texture;
        w.depth = depth;
        w.SetDimensions(10, 10);
        return w;
    }

    [Fact]
    public void Panels_draw_by_depth_then_widgets_by_depth_and_equal_depths_batch_by_texture()
    {
        var a = UIFixture.Solid(1, 1, Color.red, "a");
        var b = UIFixture.Solid(1, 1, Color.blue, "b");
        var c = UIFixture.Solid(1, 1, Color.green, "c");
        var front = _ui.Add<UIPanel>("front");
        front.depth = 5;
        var back = _ui.Add<UIPanel>("back");
        back.depth = 1;

        // Interleaved creation: a b a b at one depth in the back panel, and one quad of each in front.
        Quad("1", a, 0, parent: back.transform);
        Quad("2", b, 0, parent: back.transform);
        Quad("3", a, 0, parent: back.transform);
        Quad("4", b, 0, parent: back.transform);
        Quad("top", a, 0, parent: front.transform);
        Quad("under", c, -1, parent: front.transform);
        _ui.engine.Step();

        var batches = _ui.drawList.batches.Select(x => (x.texture.name, x.quadCount)).ToArray();
        Assert.Equal(6, _ui.drawList.quadCount);
        Assert.Equal(4, batches.Length);
        Assert.Equal(2, batches[0].quadCount);
        Assert.Equal(2, batches[1].quadCount);
        // The front panel's widgets have lower or equal depths to those in the back panel, yet
        // come last: panel depth is compared before widget depth.
        Assert.Equal(("c", 1), batches[2]); // the front panel: depth -1 first
        Assert.Equal(("a", 1), batches[3]);
    }

    [Fact]
    public void Changing_depth_reorders_and_moving_a_widget_moves_only_its_quad()
    {
        var a = UIFixture.Solid(1, 1, Color.red, "a");
        var b = UIFixture.Solid(1, 1, Color.blue, "b");
        var first = Quad("first", a, 1);
        Quad("second", b, 2);
        _ui.engine.Step();
        Assert.Equal(["a", "b"], _ui.drawList.batches.Select(x => x.texture.name));

        first.depth = 3;
        _ui.engine.Step();
        Assert.Equal(["b", "a"], _ui.drawList.batches.Select(x => x.texture.name));

        first.transform.localPosition = new Vector3(100, 0, 0);
        _ui.engine.Step();
        // The first widget is now drawn second, so its vertices start at index 4, after the four
        // of the other quad. Its left edge is at the centre 640, plus 100, minus half the width.
        Assert.Equal(640 + 100 - 5, _ui.drawList.vertices[4].position.X);
    }

    [Fact]
    public void Widgets_and_panels_made_before_they_are_put_under_the_root_are_drawn_and_follow_moves()
    {
        var loose = new Rampart.Engine.Objects.SceneObject("loose");
        var w = loose.AddComponent<UITexture>();
        w.texture = Texture.white;
        var panelObject = new Rampart.Engine.Objects.SceneObject("panel");
        var panel = panelObject.AddComponent<UIPanel>();
        panel.depth = 3;
        _ui.engine.Step();
        // The widget has a texture and is enabled, but it has no root above it yet, so nothing may
        // be drawn.
        Assert.Equal(0, _ui.drawList.quadCount);

        panelObject.transform.SetParent(_ui.rootObject.transform, false);
        loose.transform.SetParent(_ui.rootObject.transform, false);
        _ui.engine.Step();
        Assert.Equal(1, _ui.drawList.quadCount);
        // Under the root but outside this panel, the widget is drawn by some other panel. Only
        // moving it below the panel's object, as the next step does, makes it change over.
        Assert.NotSame(panel, w.panel);

        loose.transform.SetParent(panelObject.transform, false);
        _ui.engine.Step();
        Assert.Same(panel, w.panel);
        Assert.Equal(1, _ui.drawList.quadCount);
    }

    [Fact]
    public void Panel_alpha_multiplies_into_widgets_and_child_panels()
    {
        var outer = _ui.Add<UIPanel>("outer");
        var inner = _ui.Add<UIPanel>("inner", outer.transform);
        var w = Quad("w", Texture.white, 0, parent: inner.transform);
        w.alpha = 0.5f;
        outer.alpha = 0.5f;
        _ui.engine.Step();
        // The inner panel keeps its own alpha and only passes the outer one on: 0.5 * 0.5 = 0.25,
        // which as a byte is 63.75, rounded to 64. With the outer panel back at 1, 127.5 rounds to
        // 128.
        Assert.Equal(0.25f, w.finalAlpha);
        Assert.Equal(64, _ui.drawList.vertices[0].color.a);

        outer.alpha = 1f;
        _ui.engine.Step();
        Assert.Equal(128, _ui.drawList.vertices[0].color.a);
    }

    [Fact]
    public void Hard_clipping_sets_the_clip_rectangle_and_drops_quads_wholly_outside()
    {
        var panel = _ui.Add<UIPanel>("clip");
        panel.clipping = UIDrawClipping.HardClip;
        // The region is centre x, centre y, width and height, so it reaches 50 to each side. In
        // window pixels its corner is 640 - 50 = 590 and 360 - 50 = 310.
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        Quad("inside", Texture.white, 0, new Vector3(0, 0, 0), panel.transform);
        // This quad spans 45 to 55 and crosses the region's edge at 50. Hard clipping keeps it
        // whole and leaves the cut to the clip rectangle, so it still counts as a quad.
        Quad("edge", Texture.white, 1, new Vector3(50, 0, 0), panel.transform);
        Quad("outside", Texture.white, 2, new Vector3(300, 0, 0), panel.transform);
        _ui.engine.Step();

        Assert.Equal(2, _ui.drawList.quadCount);
        Assert.Equal(new Rect(590, 310, 100, 100), _ui.drawList.batches[0].clip);
    }

    [Fact]
    public void Soft_clipping_cuts_quads_at_the_edge_and_fades_them_over_the_softness()
    {
        var panel = _ui.Add<UIPanel>("clip");
        panel.clipping = UIDrawClipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        // Softness is set per axis: the fade runs over the outer 10 units at the left and right,
        // and there is none at the top and bottom.
        panel.clipSoftness = new Vector2(10, 0);
        var w = Quad("wide", Texture.white, 0, parent: panel.transform);
        w.SetDimensions(200, 20);
        _ui.engine.Step();

        var v = _ui.drawList.vertices;
        var xs = v.Select(x => x.position.X).ToArray();
        Assert.Equal(590, xs.Min());  // cut at the region's left edge, not the widget's
        Assert.Equal(690, xs.Max());
        // Alpha is 0 on the cut itself and full 10 pixels further in, at 600 and 680.
        Assert.All(v.Where(x => x.position.X is 590 or 690), x => Assert.Equal(0, x.color.a));
        Assert.All(v.Where(x => x.position.X is 600 or 680), x => Assert.Equal(255, x.color.a));
        // The widget runs from -100 to 100 and is cut at -50, a quarter of the way along, so the
        // texture coordinate there must be 50 / 200 = 0.25. Single also demands that the vertices
        // on this edge agree.
        var uLeft = v.Where(x => x.position.X == 590).Select(x => x.uv.X).Distinct().Single();
        Assert.Equal(0.25f, uLeft, 4); // the cut keeps the texture where it was
    }

    [Fact]
    public void A_clipping_panel_inside_another_clips_to_both_regions()
    {
        var outer = _ui.Add<UIPanel>("outer");
        outer.clipping = UIDrawClipping.HardClip;
        outer.baseClipRegion = new Vector4(0, 0, 100, 100);
        // The inner region is placed by its own panel: it spans 0 to 100 across and -20 to 20 up.
        // Shared with the outer region's -50 to 50, that leaves 0 to 50 across, hence 640, 340,
        // 50, 40 in the window.
        var inner = _ui.Add<UIPanel>("inner", outer.transform, new Vector3(50, 0, 0));
        inner.clipping = UIDrawClipping.HardClip;
        inner.baseClipRegion = new Vector4(0, 0, 100, 40);
        Quad("w", Texture.white, 0, parent: inner.transform);
        _ui.engine.Step();
        Assert.Equal(new Rect(640, 340, 50, 40), _ui.drawList.batches.Single().clip);
        // The points are in world space. 80 lies in the inner region but outside the outer one, so
        // the panel's own region alone does not decide; 40 lies in both.
        Assert.False(inner.IsVisible(new Vector3(80, 0, 0)));
        Assert.True(inner.IsVisible(new Vector3(40, 0, 0)));
    }

    [Fact]
    public void Soft_clipping_cuts_a_turned_quad_to_the_region()
    {
        var panel = _ui.Add<UIPanel>("clip");
        panel.clipping = UIDrawClipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        panel.clipSoftness = Vector2.Zero;
        var w = Quad("diamond", Texture.white, 0, parent: panel.transform);
        w.SetDimensions(120, 120);
        // Turned by 45 degrees, the square reaches 60 * sqrt(2), about 84.9, along each axis. That
        // is past the region's sides at 50 but short of its corners, so each corner of the region
        // stays uncovered.
        w.transform.localEulerAngles = new Vector3(0, 0, 45);
        _ui.engine.Step();

        // The region cuts all four points of the diamond: an octagon, drawn as a fan of three quads.
        var v = _ui.drawList.vertices;
        // An octagon splits into 8 - 2 = 6 triangles, paired into 3 quads of 4 vertices.
        Assert.Equal(12, v.Count);
        Assert.All(v, x => Assert.InRange(x.position.X, 590 - 1e-3f, 690 + 1e-3f));
        Assert.All(v, x => Assert.InRange(x.position.Y, 310 - 1e-3f, 410 + 1e-3f));
        var area = 0f;
        for (var q = 0; q < v.Count; q += 4)
        {
            var sum = 0f;
            // The shoelace formula gives twice the signed area of one quad. Taking the absolute
            // value per quad makes winding irrelevant and keeps quads of opposite winding from
            // cancelling out.
            for (var i = 0; i < 4; i++) sum += v[q + i].position.X * v[q + (i + 1) % 4].position.Y - v[q + (i + 1) % 4].position.X * v[q + i].position.Y;
            area += MathF.Abs(sum) / 2;
        }
        var corner = 100 - 60 * MathF.Sqrt(2); // legs of each corner of the region left outside the diamond
        // Each uncovered corner is a right triangle with legs of about 15.15, so the four together
        // take 2 * 15.15 * 15.15, about 459, from 10000.
        Assert.Equal(100 * 100 - 2 * corner * corner, area, 1f);
    }

    [Fact]
    public void Scrolling_the_clip_offset_moves_the_region_with_the_content()
    {
        var panel = _ui.Add<UIPanel>("clip");
        panel.clipping = UIDrawClipping.HardClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        Quad("w", Texture.white, 0, parent: panel.transform);
        panel.transform.localPosition = new Vector3(0, 30, 0);
        // The offset cancels the panel's move, so the region stays where it was on screen while
        // the content goes up by 30: the quad's top edge lands at 360 - 30 - 5 = 325.
        panel.clipOffset = new Vector2(0, -30);
        _ui.engine.Step();
        Assert.Equal(new Rect(590, 310, 100, 100), _ui.drawList.batches[0].clip);
        Assert.Equal(360 - 30 - 5, _ui.drawList.vertices[0].position.Y);
    }

    [Fact]
    public void An_unchanged_frame_reuses_the_built_quads()
    {
        var label = _ui.Add<UILabel>("label");
        label.font = UIFixture.font;
        label.text = "steady";
        _ui.engine.Step();
        // The step above did the first fill, so the count starts from a built label and five
        // unchanged frames must add nothing.
        var fills = CountFills(label, () => _ui.engine.Step(5));
        Assert.Equal(0, fills);
        Assert.Equal(1, CountFills(label, () => { label.text = "changed"; _ui.engine.Step(); }));
    }

    /// <summary>Hides a widget below it in its own OnEnable, as a page that opens on its first item hides its back button.</summary>
    private sealed class HideOnEnable : Rampart.Engine.Objects.Behaviour
    {
        public UIWidget? target;
        public bool deactivate;

        /// <summary>
        /// Runs inside the activation of the page, so the target must be set before the page is
        /// made active.
        /// </summary>
        protected override void OnEnable()
        {
            if (deactivate) target!.sceneObject.SetActive(false);
            else target!.enabled = false;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_widget_hidden_by_a_sibling_during_the_first_activation_is_not_drawn(bool deactivate)
    {
        var page = new Rampart.Engine.Objects.SceneObject("page");
        page.transform.SetParent(_ui.rootObject.transform, false);
        // The page is switched off before its components are added. That way OnEnable waits until
        // the target is set, and panel, hider and widgets all come up in one activation.
        page.SetActive(false);
        page.AddComponent<UIPanel>();
        var hider = page.AddComponent<HideOnEnable>();
        var shown = Quad("shown", Texture.white, 0, parent: page.transform);
        var back = Quad("back", Texture.white, 0, new Vector3(50, 0, 0), page.transform);
        hider.target = back;
        hider.deactivate = deactivate;

        page.SetActive(true);
        _ui.engine.Step();
        Assert.Equal(1, _ui.drawList.quadCount);
        Assert.Same(shown.panel, page.GetComponent<UIPanel>());
        // The hidden widget must not stay registered with the panel, whichever way it was hidden.
        Assert.Null(back.panel);

        // Shown again later, it is drawn.
        if (deactivate) back.sceneObject.SetActive(true);
        else back.enabled = true;
        _ui.engine.Step();
        Assert.Equal(2, _ui.drawList.quadCount);
    }

    /// <summary>
    /// Returns the difference over the action, so fills made before it do not count.
    /// </summary>
    private static int CountFills(UILabel label, Action act)
    {
        var before = label.fillCount;
        act();
        return label.fillCount - before;
    }
}
