/*
 * Checks the tweens that count numbers into labels, fill sprites, colour skeletons and slow game
 * time. A test adds a tween to an object with a static Begin, which also reads the starting value
 * from that object. It then either calls Sample with a chosen factor, which gives exact numbers
 * without a clock, or advances the engine to see the tween finish by itself. Expected values come
 * from start + factor * (end - start), where an animation curve may first change the factor. The
 * objects live under the root of the UI scene held in _ui.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;
using Rampart.Engine.Timing;
using Rampart.Shell.ui;
using Rampart.UI.Sprites;
using Rampart.UI.Text;

namespace Rampart.Shell.Tests.ui;

/// <summary>
/// xunit creates a new instance for each test case, so the scene in _ui starts out new and is
/// disposed after it.
/// </summary>
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// The rig has one bone and names no images, which is why RigData can pair it with an atlas
    /// whose SubTexture list is empty.
    /// </summary>
    private const string Rig = """
        {"version":"5.5","frameRate":20,"armature":[{"name":"a","bone":[{"name":"r"}],"animation":[{"name":"idle","duration":1}]}]}
        """;

    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private SceneObject Child(string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// The text is set before a test adds a tween, because TweenIntText takes its first cached
    /// number from the label.
    /// </summary>
    private UILabel Label(string text = "")
    {
        var label = Child("label").AddComponent<UILabel>();
        label.text = text;
        return label;
    }

    private static SkeletonData RigData() => SkeletonJson.Read(Rig,
        TextureAtlas.Read("""{"imagePath":"a.png","SubTexture":[]}""", new Texture(4, 4), "a"), "rig");

    [Fact]
    public void TweenIntText_counts_in_float_and_truncates()
    {
        var label = Label();
        var tween = TweenIntText.Begin(label.sceneObject, 1f, "{0:D}", 0, 100);
        Assert.True(tween.enabled);
        tween.Sample(0.5f, false);
        Assert.Equal("50", label.text);
        // The count stands at 99.9 here; rounding would already show 100, truncation shows 99.
        tween.Sample(0.999f, false);
        Assert.Equal(("99", 99), (label.text, tween.value));
        _ui.engine.Advance(1.1);
        Assert.Equal("100", label.text);
        Assert.False(tween.enabled);

        // Counting down through zero: 10 + 0.75 * (-10 - 10) = -5.
        TweenIntText.Begin(label.sceneObject, 1f, "{0:D}", 10, -10).Sample(0.75f, false);
        Assert.Equal("-5", label.text);
    }

    [Fact]
    public void Counting_tweens_with_no_duration_show_the_end_at_once_and_stay_disabled()
    {
        var label = Label();
        var tween = TweenIntText.Begin(label.sceneObject, 0f, "[{0:D}]", 3, 42);
        Assert.Equal("[42]", label.text);
        Assert.False(tween.enabled);
        var big = TweenLongText.Begin(Label().sceneObject, 0f, "{0} gold", "0", "123456789");
        // The count runs through a 32-bit float, which holds 123456792 nearest.
        Assert.Equal(("123456792 gold", "123456792"), (big.cachedLabel!.text, big.value));
    }

    [Fact]
    public void TweenLongText_keeps_its_ends_when_given_text_that_is_no_number()
    {
        // The start lies outside the 32-bit integer range, so it has to be parsed as a long.
        // Floats of this size are 1024 apart, which gives -8999999488 below.
        var tween = TweenLongText.Begin(Label().sceneObject, 1f, "{0}", "-9000000000", "5");
        // Neither text parses, so both assignments must leave the earlier ends in place.
        tween.from = "lots";
        tween.to = "";
        Assert.Equal(("-9000000000", "5"), (tween.from, tween.to));
        tween.Sample(0f, false);
        Assert.Equal("-8999999488", tween.value); // the start, as a 32-bit float holds it
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData("many", 0)]
    public void TweenIntText_reads_the_labels_number_when_it_first_takes_the_label(string text, int expected)
    {
        var tween = Label(text).sceneObject.AddComponent<TweenIntText>();
        Assert.Equal(expected, tween.cachedValue);
    }

    [Fact]
    public void A_broken_format_shows_the_bare_number()
    {
        var label = Label();
        // The format asks for a second argument, but only the number is passed, so string.Format
        // would throw. The zero duration makes the fallback show at once.
        TweenIntText.Begin(label.sceneObject, 0f, "{1}", 0, 7);
        Assert.Equal("7", label.text);
    }

    [Fact]
    public void TweenProgress_fills_the_sprite_overshoots_with_the_curve_and_does_nothing_without_a_sprite()
    {
        // With no sprite to read, the start is 0, and writing the value changes nothing.
        var bare = TweenProgress.Begin(Child("bare"), 1f, 0.8f);
        Assert.Equal((0f, 0.8f), (bare.from, bare.to));
        bare.value = 0.5f;
        Assert.Equal(0f, bare.value);

        var sprite = Child("bar").AddComponent<UISprite>();
        // Set before Begin, because the tween starts from the fill the sprite has at that moment.
        sprite.fillAmount = 0.2f;
        var tween = TweenProgress.Begin(sprite.sceneObject, 1f, 0.5f);
        Assert.Equal(0.2f, tween.from);
        // The curve ends at 1.2, so the fill passes its target of 0.5: 0.2 + 1.2 * 0.3 = 0.56.
        tween.animationCurve = new UI.Tweens.AnimationCurve(new UI.Tweens.Keyframe(0, 0), new UI.Tweens.Keyframe(1, 1.2f));
        tween.Sample(1f, false);
        Assert.Equal(0.2f + 1.2f * 0.3f, sprite.fillAmount, 5);
    }

    [Fact]
    public void Skeleton_colour_tweens_read_black_without_a_target_and_clamp_the_factor()
    {
        var none = TweenSkeletonColor.Begin(Child("none"), 1f, Color.red);
        Assert.Equal(Color.black, none.from);
        Assert.Equal(Color.black, TweenSkeletonMaterialColor.Begin(Child("none2"), 1f, Color.red).from);

        var go = Child("hero");
        var animation = go.AddComponent<SkeletonAnimation>();
        animation.skeletonData = RigData();
        var colour = TweenSkeletonColor.Begin(go, 1f, new Color(0, 0, 1, 0.5f));
        var material = TweenSkeletonMaterialColor.Begin(go, 1f, Color.green);
        Assert.Equal(Color.white, colour.from);
        // Here the same 1.2 must be held at 1, so both colours land exactly on their targets.
        colour.animationCurve = material.animationCurve = new UI.Tweens.AnimationCurve(new UI.Tweens.Keyframe(0, 0), new UI.Tweens.Keyframe(1, 1.2f));
        colour.Sample(1f, false);
        material.Sample(1f, false);
        Assert.Equal(new Color(0, 0, 1, 0.5f), animation.skeleton!.color);
        Assert.Equal(Color.green, animation.materialColor);
        // A curve without keys leaves the factor as it is: halfway from white to green is (0.5, 1,
        // 0.5).
        material.animationCurve = new UI.Tweens.AnimationCurve();
        material.Sample(0.5f, true);
        Assert.Equal(new Color(0.5f, 1, 0.5f), material.color);
    }

    [Fact]
    public void TweenTimeScale_slows_the_game_to_a_stop_in_real_time()
    {
        var tween = TweenTimeScale.Begin(Child("slow"), 0.5f, 0f);
        Assert.Equal((1f, 0f), (tween.from, tween.to));
        // Half of the 0.5 s has passed, so the scale is near 0.5; the range allows for the length
        // of a frame. On scaled time the tween would slow itself down and never reach 0.
        _ui.engine.Advance(0.25);
        Assert.InRange(Time.timeScale, 0.45f, 0.55f);
        _ui.engine.Advance(0.3);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(tween.enabled);
        // An overshooting curve would ask for a negative scale; time stops instead.
        tween.from = 1;
        tween.animationCurve = new UI.Tweens.AnimationCurve(new UI.Tweens.Keyframe(0, 0), new UI.Tweens.Keyframe(1, 1.5f));
        // 1 + 1.5 * (0 - 1) = -0.5, which is held at 0.
        tween.Sample(1f, false);
        Assert.Equal(0f, tween.volume);
    }
}
