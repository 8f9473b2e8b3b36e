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
        Assert.Equal(640 + 100 - 5, _ui.drawList.vertices[4].position.X);
    }

    [Fact]
    public void Panel_alpha_multiplies_into_widgets_and_child_panels()
    {
        var outer = _ui.Add<UIPanel>("outer");
        var inner = _ui.Add<UIPanel>("inner", outer.transform);
        var w = Quad("w", Texture.White, 0, parent: inner.transform);
        w.alpha = 0.5f;
        outer.alpha = 0.5f;
        _ui.engine.Step();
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
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        Quad("inside", Texture.White, 0, new Vector3(0, 0, 0), panel.transform);
        Quad("edge", Texture.White, 1, new Vector3(50, 0, 0), panel.transform);
        Quad("outside", Texture.White, 2, new Vector3(300, 0, 0), panel.transform);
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
        panel.clipSoftness = new Vector2(10, 0);
        var w = Quad("wide", Texture.White, 0, parent: panel.transform);
        w.SetDimensions(200, 20);
        _ui.engine.Step();

        var v = _ui.drawList.vertices;
        var xs = v.Select(x => x.position.X).ToArray();
        Assert.Equal(590, xs.Min());  // cut at the region's left edge, not the widget's
        Assert.Equal(690, xs.Max());
        Assert.All(v.Where(x => x.position.X is 590 or 690), x => Assert.Equal(0, x.color.a));
        Assert.All(v.Where(x => x.position.X is 600 or 680), x => Assert.Equal(255, x.color.a));
        var uLeft = v.Where(x => x.position.X == 590).Select(x => x.uv.X).Distinct().Single();
        Assert.Equal(0.25f, uLeft, 4); // the cut keeps the texture where it was
    }

    [Fact]
    public void Scrolling_the_clip_offset_moves_the_region_with_the_content()
    {
        var panel = _ui.Add<UIPanel>("clip");
        panel.clipping = UIDrawClipping.HardClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        Quad("w", Texture.White, 0, parent: panel.transform);
        panel.transform.localPosition = new Vector3(0, 30, 0);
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
        var fills = CountFills(label, () => _ui.engine.Step(5));
        Assert.Equal(0, fills);
        Assert.Equal(1, CountFills(label, () => { label.text = "changed"; _ui.engine.Step(); }));
    }

    private static int CountFills(UILabel label, Action act)
    {
        var before = label.fillCount;
        act();
        return label.fillCount - before;
    }
}
