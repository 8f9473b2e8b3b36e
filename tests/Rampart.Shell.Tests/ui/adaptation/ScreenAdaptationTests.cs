/*
 * Checks the rules that fit a 1280x720 design to screens of other shapes. A test first calls
 * Screen to start an engine with a given window size, then uses Made to build a rule on an
 * inactive object and wake it, and reads what the rule did to the transform, sprite or panel.
 * Screens wider than 16:9 give extra width and narrower ones extra height, both in design units,
 * and the expected numbers derive from these. The last two tests also step the engine, because
 * their components keep following changes after waking.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Shell.ui.adaptation;
using Rampart.Testing;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.ui.adaptation;

public sealed class ScreenAdaptationTests : IDisposable
{
    /// <summary>
    /// Null until a test calls Screen, which has to come before anything that reads the screen's
    /// ratio or builds an object.
    /// </summary>
    private TestEngine? _engine;

    public void Dispose()
    {
        // The engine's shutdown puts the shared values back.
        _engine?.Dispose();
    }

    /// <summary>
    /// Call this once per test: Dispose reaches only the engine stored last.
    /// </summary>
    private void Screen(int width, int height) => _engine = new TestEngine(width: width, height: height);

    /// <summary>An object at <paramref name="position"/> whose components are set before it comes to life, as a screen design's are.</summary>
    private static T Made<T>(Vector3 position, Action<T>? settings = null, Action<SceneObject>? before = null) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        // While the object is inactive, adding a component does not wake it, so the rule cannot
        // run before its settings are in.
        o.SetActive(false);
        o.transform.localPosition = position;
        // Runs before the rule is added, so a panel or sprite that the rule works on is already
        // there when it wakes.
        before?.Invoke(o);
        var c = o.AddComponent<T>();
        settings?.Invoke(c);
        // Waking applies the rule at once; callers read the result without stepping a frame.
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// X and Y of the region are its offset, Z and W its width and height. The offset is not zero,
    /// so a rule that shifts it can be told from one that only resizes.
    /// </summary>
    private static UIPanel Panel(SceneObject o)
    {
        var panel = o.AddComponent<UIPanel>();
        panel.baseClipRegion = new Vector4(10, 20, 1280, 720);
        return panel;
    }

    [Fact]
    public void On_a_16_by_9_screen_every_rule_leaves_the_design_as_it_is()
    {
        Screen(1920, 1080);
        // 1920 / 1080 is the design's own ratio, so nothing is left over in either direction and
        // both factors are 1.
        Assert.Equal((0, 0, 1f, 1f), (Adaptation.extraWidth, Adaptation.ExtraHeight(1.7777778f), Adaptation.shrinkRatio, Adaptation.growthRatio));
        var at = new Vector3(100, 50, 0);
        Assert.Equal(Vector3.One, Made<AdaptByRatio>(at).transform.localScale);
        Assert.Equal(at, Made<AdaptPositionByRatio>(at, a => a.side = AdaptPositionByRatio.Side.Left).transform.localPosition);
        Assert.Equal(Vector3.One, Made<AdaptUISpriteByWidth>(at, a => a.percent = 0.5f).transform.localScale);
        Assert.Equal(Vector3.One, Made<AdaptUpByRatio>(at).transform.localScale);
        Assert.Equal(at, Made<PositionUIHeightByRatio>(at).transform.localPosition);
        Assert.Equal(Vector3.One, Made<ScaleByUIRatio>(at).transform.localScale);
        var width = Made<ScaleUIPanelWidthByRatio>(at, before: o => Panel(o));
        Assert.Equal(new Vector4(10, 20, 1280, 720), width.GetComponent<UIPanel>()!.baseClipRegion);
        var size = Made<ScaleUIPanelSizeByRatio>(at, before: o => Panel(o));
        Assert.Equal(new Vector4(10, 20, 1280, 720), size.GetComponent<UIPanel>()!.baseClipRegion);
    }

    [Fact]
    public void On_a_2_by_1_screen_the_extra_width_is_160_and_things_shrink_by_eight_ninths()
    {
        Screen(2160, 1080);
        // At a height of 720 a 2:1 screen is 1440 units wide, 160 more than the design's 1280. The
        // shrink ratio is 1.7777778 / 2.
        Assert.Equal(160, Adaptation.extraWidth);
        Assert.Equal(0.8888889f, Adaptation.shrinkRatio);
        Assert.Equal(160, AdaptPositionByRatio.GetMoveLength());
        Assert.Equal(new Vector3(0.8888889f), AdaptByRatio.GetRatio());

        // Left moves towards negative x by the chosen share of the extra width: -500 - 0.5 * 160 =
        // -580.
        var left = Made<AdaptPositionByRatio>(new Vector3(-500, 10, 0), a => { a.side = AdaptPositionByRatio.Side.Left; a.percent = 0.5f; });
        Assert.Equal(new Vector3(-580, 10, 0), left.transform.localPosition);
        // Without settings the object moves right by the full 160.
        var right = Made<AdaptPositionByRatio>(new Vector3(500, 0, 0));
        Assert.Equal(660, right.transform.localPosition.X);

        // Scale and position shrink together: x goes from 90 to 80 and y from 45 to 40, while z
        // keeps its 3. The design position stays readable in originPosition.
        var shrunk = Made<AdaptByRatio>(new Vector3(90, 45, 3));
        Assert.Equal(new Vector3(0.8888889f), shrunk.transform.localScale);
        Assert.Equal(new Vector3(90 * 0.8888889f, 45 * 0.8888889f, 3), shrunk.transform.localPosition);
        Assert.Equal(new Vector3(90, 45, 3), shrunk.originPosition);

        // The growth of the screen against the design, 2 / 1.7777778 = 1.125.
        var g = 2f / 1.7777778f;
        Assert.Equal(new Vector3(g, 1, 1), Made<AdaptUISpriteByWidth>(Vector3.Zero).transform.localScale);
        // The percent takes part of the growth back: 1.125 * (1 - 0.5 * 0.125) = 1.0546875.
        Assert.Equal(g * ((g - 1) * -0.5f + 1), Made<AdaptUISpriteByWidth>(Vector3.Zero, a => a.percent = 0.5f).transform.localScale.X, 5);
        // The factor blends each axis between 1 and g: 1 gives 1.125, 0 gives 1 and 0.5 gives
        // 1.0625.
        Assert.Equal(new Vector3(g, 1, (g + 1) / 2), Made<AdaptUpByRatio>(Vector3.Zero, a => a.factor = new Vector3(1, 0, 0.5f)).transform.localScale);

        // Centred, the panel moves left by half of the 160 and its clip offset moves right by the
        // same 80. The region therefore keeps its centre at -80 + 90 = 10 and grows by 80 on both
        // sides.
        var wide = Made<ScaleUIPanelWidthByRatio>(new Vector3(0, 0, 0), a => a.side = ScaleUIPanelWidthByRatio.Side.Center, o => Panel(o));
        Assert.Equal(-80, wide.transform.localPosition.X);
        Assert.Equal(new Vector4(90, 20, 1440, 720), wide.GetComponent<UIPanel>()!.baseClipRegion);
        // The size rule widens the region to the screen's ratio and leaves the height at 720.
        var sized = Made<ScaleUIPanelSizeByRatio>(Vector3.Zero, before: o => Panel(o));
        Assert.Equal(1440f, sized.GetComponent<UIPanel>()!.baseClipRegion.Z, 2);
        Assert.Equal(720f, sized.GetComponent<UIPanel>()!.baseClipRegion.W);

        // The gated rules rest while the switch is off.
        Adaptation.Constants.isFullScreen = false;
        Assert.Equal(0, AdaptPositionByRatio.GetMoveLength());
        Assert.Equal(new Vector3(-500, 10, 0), Made<AdaptPositionByRatio>(new Vector3(-500, 10, 0), a => a.side = AdaptPositionByRatio.Side.Left).transform.localPosition);
        // With the switch off, originScale is applied without the shrink ratio, so the scale is
        // exactly 2.
        Assert.Equal(new Vector3(2), Made<AdaptByRatio>(Vector3.Zero, a => a.originScale = new Vector3(2)).transform.localScale);
    }

    /// <summary>
    /// The two sizes lie on either side of the limit: 2160 / 1080 = 2 gives no inset, 2340 / 1080 =
    /// 2.17 gives 55.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 0)]
    [InlineData(2340, 1080, 55)]
    public void The_long_screen_inset_is_55_past_a_ratio_of_2_1_and_only_on_an_iPhone(int width, int height, int iphone)
    {
        Screen(width, height);
        Assert.Equal(iphone, AdaptSpecialScreen.GetIphoneLenght());
        Assert.Equal(0, AdaptSpecialScreen.GetAndroidLenght());
        // The desktop is no iPhone: nothing moves.
        Assert.Equal(0, AdaptSpecialScreen.GetSpecialLenght());
        Assert.Equal(new Vector3(10, 0, 0), Made<AdaptSpecialPosition>(new Vector3(10, 0, 0)).transform.localPosition);
    }

    [Fact]
    public void On_a_4_by_3_screen_the_extra_height_is_240()
    {
        Screen(1024, 768);
        Assert.Equal(1.3333334f, Math.Min(1.7777778f, Adaptation.aspect));
        // At a width of 1280 a 4:3 screen is 960 units high, 240 more than the design's 720.
        Assert.Equal(240, Adaptation.ExtraHeight(ScaleUISpriteHeightByRatio.maxRatio));
        Assert.Equal(0, Adaptation.extraWidth);

        var atlas = UIAtlas.Pack("a", [("s", Texture.white, (0, 0, 0, 0))]);
        // The sprite needs its height before the rule wakes, because the rule adds the extra 240
        // to it: 300 + 240 = 540.
        var sprite = Made<ScaleUISpriteHeightByRatio>(Vector3.Zero, before: o =>
        {
            var s = o.AddComponent<UISprite>();
            s.atlas = atlas;
            s.SetDimensions(100, 300);
        });
        Assert.Equal(540, sprite.GetComponent<UISprite>()!.height);

        // Half of the 240 raises the object, but the exact -80.5 comes out as the whole number
        // -81. X and z are not touched.
        var raised = Made<PositionUIHeightByRatio>(new Vector3(5, -200.5f, 1), a => a.rate = 0.5f);
        Assert.Equal(new Vector3(5, -81, 1), raised.transform.localPosition);

        // By default the bottom edge stays put. Before, it lies at -100 + 20 - 360 = -440;
        // afterwards at 140 - 100 - 480 = -440. Position, offset and height have to change
        // together for this to hold.
        var bottom = Made<ScaleUIPanelHeightByRatio>(new Vector3(0, -100, 0), before: o => Panel(o));
        Assert.Equal(140, bottom.transform.localPosition.Y);
        Assert.Equal(new Vector4(10, -100, 1280, 960), bottom.GetComponent<UIPanel>()!.baseClipRegion);
        // Centred, the panel rises by only half of the extra height.
        var centre = Made<ScaleUIPanelHeightByRatio>(Vector3.Zero, a => a.side = ScaleUIPanelHeightByRatio.Side.Center, o => Panel(o));
        Assert.Equal(120, centre.transform.localPosition.Y);

        var sized = Made<ScaleUIPanelSizeByRatio>(Vector3.Zero, before: o => Panel(o));
        Assert.Equal(new Vector2(1280, 960), new Vector2(sized.GetComponent<UIPanel>()!.baseClipRegion.Z, sized.GetComponent<UIPanel>()!.baseClipRegion.W));

        // The factor is 1.3333334 / 1.7777778 = 0.75; y is left out and stays at 1.
        var scaled = Made<ScaleByUIRatio>(Vector3.Zero, a => a.IsScaleY = false);
        Assert.Equal(new Vector3(0.75f, 1, 0.75f), scaled.transform.localScale);
    }

    [Fact]
    public void ScaleByUIRatio_follows_a_resize_in_the_same_frame_and_otherwise_every_half_second()
    {
        Screen(1024, 768);
        // Inverse turns the factor round: 1 / 0.75 = 1.3333.
        var scaled = Made<ScaleByUIRatio>(Vector3.Zero, a => a.Inverse = true);
        Assert.Equal(1.3333334f, scaled.transform.localScale.X, 5);
        // The new window has the design's ratio, so a single frame must bring the scale back to 1.
        _engine!.backend.Resize(1280, 720);
        _engine.Step();
        Assert.Equal(1f, scaled.transform.localScale.X, 5);

        // Changed by hand, the scale comes back within half a second.
        scaled.transform.localScale = new Vector3(5);
        _engine.Advance(0.4);
        Assert.Equal(5f, scaled.transform.localScale.X);
        // After 0.4 s the scale set by hand still stands; 0.55 s in all is past the half second.
        _engine.Advance(0.15);
        Assert.Equal(1f, scaled.transform.localScale.X, 5);
    }

    [Fact]
    public void Size_matchers_and_the_label_anchor_follow_their_targets_every_frame()
    {
        Screen(1280, 720);
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        var label = new SceneObject("name").AddComponent<UILabel>();
        label.transform.SetParent(root.transform, false);
        label.transform.localPosition = new Vector3(100, 0, 0);
        // The text ends at the label's x of 100 and grows to the left, so its right edge stays
        // there whatever the text is.
        label.pivot = Pivot.Right;
        // A real font gives the text a real size. The expected values below are read from
        // printedSize, so they do not depend on the exact glyph widths.
        label.font = Rampart.Engine.Text.Fonts.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        label.text = "Player";
        var bubble = new SceneObject("bubble").AddComponent<UITexture>();
        bubble.transform.SetParent(root.transform, false);
        var match = bubble.sceneObject.AddComponent<MatchLabelSize>();
        match.targetLabel = label;
        match.sizeXAdd = 20;
        match.sizeYAdd = 10;
        // The frame follows the bubble, which itself follows the label.
        var frame = new SceneObject("frame").AddComponent<UITexture>();
        var copy = frame.sceneObject.AddComponent<MatchWidgetSize>();
        copy.targetWidget = bubble;
        copy.sizeXAdd = 4;
        var badge = new SceneObject("badge").AddComponent<UILabelAnchor>();
        badge.transform.SetParent(root.transform, false);
        badge.transform.localPosition = new Vector3(0, 7, 0);
        badge.target = label;
        badge.relativePixel = 3;
        // One frame has to carry the label's size to the bubble and on to the frame; a copy made
        // too early would show an old width.
        _engine!.Step();
        var printed = label.printedSize;
        Assert.Equal(((int)printed.X + 20, (int)printed.Y + 10), (bubble.width, bubble.height));
        Assert.Equal(bubble.width + 4, frame.width);
        // The right edge at 100 plus the 3 pixels gives 103, and the badge keeps its own y of 7.
        Assert.Equal(new Vector3(103, 7, 0), badge.transform.localPosition);

        // The longer text widens the bubble but leaves the right edge alone, so the badge must not
        // move.
        label.text = "Player with a long name";
        _engine.Step();
        Assert.Equal((int)label.printedSize.X + 20, bubble.width);
        Assert.Equal(103, badge.transform.localPosition.X);
        // The left edge lies one text width to the left of 100, and the 3 pixels are still added
        // to the right.
        badge.toPivot = UILabelAnchor.ToLabelPivot.ToLeft;
        _engine.Step();
        Assert.Equal(100 - label.printedSize.X + 3, badge.transform.localPosition.X, 3);
    }
}
