/*
 * Checks that UI objects survive being turned into a template and instantiated again. Each test
 * registers the UI component types first, builds objects with the values to be tested, makes a
 * copy under the root, and then looks at the copy's own components. Besides plain values this
 * covers references between components, which must lead to objects inside the copy, and a stored
 * value that is out of range.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Templates;
using Rampart.UI.Controls;
using Rampart.UI.Editing;
using Rampart.UI.Input;
using Rampart.UI.Layout;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Widgets;

public sealed class TemplateTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Covers enum, vector, colour, string and curve values in one pass. The tween is on the
    /// label's object, so the test also checks several components on one object.
    /// </summary>
    [Fact]
    public void Widget_panel_label_sprite_and_tween_settings_survive_a_template_round_trip()
    {
        Assert.True(UIComponents.Register() > 10);
        var panel = _ui.Add<UIPanel>("screen");
        panel.depth = 4;
        panel.clipping = UIDrawClipping.SoftClip;
        panel.baseClipRegion = new Vector4(1, 2, 300, 400);
        var label = _ui.Add<UILabel>("label", panel.transform);
        label.text = "[ff0000]saved[-]";
        // Differs from the label's default of 20, so the copy can only get 31 from the template.
        label.fontSize = 31;
        label.overflowMethod = Overflow.ClampContent;
        label.SetDimensions(210, 40);
        label.pivot = Pivot.TopLeft;
        label.color = Color.green;
        var sprite = _ui.Add<UISprite>("sprite", panel.transform);
        sprite.spriteName = "frame";
        sprite.type = SpriteType.Filled;
        sprite.fillAmount = 0.25f;
        var tween = label.sceneObject.AddComponent<TweenAlpha>();
        tween.duration = 2.5f;
        tween.style = TweenStyle.PingPong;
        tween.animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // The enabled state has to be stored too; a copy that came up enabled would start to
        // animate the label's alpha.
        tween.enabled = false;

        var copy = ObjectTemplate.FromObject(panel.sceneObject).Instantiate(_ui.rootObject.transform);
        var p = copy.GetComponent<UIPanel>()!;
        Assert.Equal((4, UIDrawClipping.SoftClip, new Vector4(1, 2, 300, 400)), (p.depth, p.clipping, p.baseClipRegion));
        var l = copy.transform.Find("label")!.sceneObject.GetComponent<UILabel>()!;
        Assert.Equal(("[ff0000]saved[-]", 31, Overflow.ClampContent, 210, 40, Pivot.TopLeft, Color.green),
            (l.text, l.fontSize, l.overflowMethod, l.width, l.height, l.pivot, l.color));
        var s = copy.transform.Find("sprite")!.sceneObject.GetComponent<UISprite>()!;
        Assert.Equal(("frame", SpriteType.Filled, 0.25f), (s.spriteName, s.type, s.fillAmount));
        var t = l.sceneObject.GetComponent<TweenAlpha>()!;
        Assert.Equal((2.5f, TweenStyle.PingPong, false), (t.duration, t.style, t.enabled));
        // Compares the curve by its shape: ease in and out at 0.25 is 3 * 0.25^2 - 2 * 0.25^3 =
        // 0.1875 - 0.03125 = 0.15625, where a straight line would give 0.25.
        Assert.Equal(0.15625f, t.animationCurve.Evaluate(0.25f), 4);

        _ui.engine.Step();
        // The copied label must belong to the copied panel, not to the one it was made from. The
        // first screen is still under the root, so both labels are drawn, with the five letters of
        // "saved" each.
        Assert.Same(p, l.panel);
        Assert.True(_ui.drawList.quadCount >= 10); // both labels' glyphs
    }

    [Fact]
    public void Input_slider_and_grid_settings_and_their_references_survive_a_template_round_trip()
    {
        UIComponents.Register();
        var screen = _ui.Add<UIPanel>("form");
        var box = _ui.Add<UITexture>("field", screen.transform);
        var label = _ui.Add<UILabel>("text", box.transform);
        label.text = "Type here";
        var input = box.sceneObject.AddComponent<UIInput>();
        input.label = label;
        input.inputType = UIInput.InputType.Password;
        input.validation = InputValidation.Alphanumeric;
        input.characterLimit = 4;
        var track = _ui.Add<UITexture>("track", screen.transform);
        var thumb = _ui.Add<UITexture>("thumb", track.transform);
        var slider = track.sceneObject.AddComponent<UISlider>();
        slider.backgroundWidget = track;
        slider.foregroundWidget = thumb;
        slider.thumb = thumb.transform;
        // Three steps allow 0, 0.5 and 1, so the value 0.5 set next stays as it is.
        slider.numberOfSteps = 3;
        slider.value = 0.5f;
        var grid = _ui.Add<UIGrid>("grid", screen.transform);
        (grid.maxPerLine, grid.cellWidth, grid.sorting) = (4, 64, UILayoutGroup.Sorting.Alphabetic);

        var copy = ObjectTemplate.FromObject(screen.sceneObject).Instantiate(_ui.rootObject.transform);
        var i = copy.transform.Find("field")!.sceneObject.GetComponent<UIInput>()!;
        // The reference must be the label found inside the copy. One that still led to the first
        // form would have the same text and settings, so only an identity check tells them apart.
        Assert.Same(copy.transform.Find("field/text")!.sceneObject.GetComponent<UILabel>(), i.label);
        Assert.Equal((UIInput.InputType.Password, InputValidation.Alphanumeric, 4), (i.inputType, i.validation, i.characterLimit));
        // Shows that the copied rules work and are not merely stored: the underscore is dropped
        // first, then the limit of 4 cuts "abcdef" to "abcd". Counting the limit before the filter
        // would leave "abc".
        i.value = "ab_cdef";
        Assert.Equal("abcd", i.value);
        // The password type changes only what the label shows; the value keeps the real
        // characters.
        Assert.Equal("****", i.label!.text);
        var s = copy.transform.Find("track")!.sceneObject.GetComponent<UISlider>()!;
        Assert.Equal((3, 0.5f), (s.numberOfSteps, s.value));
        Assert.Same(copy.transform.Find("track/thumb"), s.thumb);
        Assert.Same(copy.transform.Find("track")!.sceneObject.GetComponent<UITexture>(), s.backgroundWidget);
        var g = copy.transform.Find("grid")!.sceneObject.GetComponent<UIGrid>()!;
        Assert.Equal((4, 64f, UILayoutGroup.Sorting.Alphabetic), (g.maxPerLine, g.cellWidth, g.sorting));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1000, 256)]
    public void A_label_template_with_a_font_size_out_of_range_draws_at_the_nearest_size(int stored, int used)
    {
        UIComponents.Register();
        var label = _ui.Add<UILabel>("label");
        label.text = "hi";
        // The size is changed in the JSON rather than through the property, so the bad number
        // reaches the component by loading. The search text must match the written form exactly;
        // if it did not, the copy would keep 20 and the size check would fail.
        var json = ObjectTemplate.FromObject(label.sceneObject).ToJson().Replace("\"_fontSize\": 20", $"\"_fontSize\": {stored}");
        // The first label must be gone before the count at the end, or its glyphs would be added
        // to the copy's two for "hi".
        SceneObject.Destroy(label.sceneObject);
        _ui.engine.Step();
        var copy = ObjectTemplate.Parse(json).Instantiate(_ui.rootObject.transform).GetComponent<UILabel>()!;
        _ui.engine.Step();
        Assert.Equal(used, copy.fontSize);
        Assert.Equal(2, _ui.drawList.quadCount);
    }
}
