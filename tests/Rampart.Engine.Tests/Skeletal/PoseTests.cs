/*
 * Poses skeletons and checks bone transforms, inheritance, inverse kinematics, key easing and slot
 * keys. Tests of animation go through PoseAt, which runs an AnimationState to a given time and
 * returns the posed Skeleton. Tests of the setup pose read a new Skeleton directly, as its
 * constructor has already worked out the world matrices. The rigs are JSON texts at 20 frames a
 * second, so a key of 10 frames lasts 0.5 s. Angles grow from the x axis towards the y axis.
 */
using System.Numerics;
using Rampart.Engine.Skeletal;
using Xunit;
using static Rampart.Engine.Tests.Skeletal.SkeletonFixtures;

namespace Rampart.Engine.Tests.Skeletal;

/// <summary>World transforms at chosen times against values worked out by hand.</summary>
public sealed class PoseTests
{
    private const float Tolerance = 0.01f;

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The far end of the bone: the point at its length along its own x axis, carried into armature
    /// space by the world matrix.
    /// </summary>
    private static Vector2 Tip(Bone bone) => bone.world.Apply(bone.data.length, 0);

    /// <summary>
    /// Builds a new skeleton and state per call, so no pose carries over from an earlier time. The
    /// order matters: Update moves the clock, Apply writes the keyed values into the bones and
    /// slots, and UpdateWorldTransform then derives the matrices. Without the last step the
    /// matrices would still show the setup pose.
    /// </summary>
    private static Skeleton PoseAt(SkeletonData data, string animation, float seconds, bool loop = true)
    {
        var skeleton = new Skeleton(data.defaultArmature);
        var state = new AnimationState(data.defaultArmature);
        state.SetAnimation(0, animation, loop);
        state.Update(seconds);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    [Fact]
    public void Swing_at_the_start_and_half_way()
    {
        var data = Read(Swing);
        var start = PoseAt(data, "swing", 0);
        Assert.Equal(new Affine(1, 0, 0, 1, 100, 200), start.bones[0].world);
        var fore = start.FindBone("fore")!;
        Near(new Vector2(150, 200), fore.worldPosition);
        Near(30, fore.worldRotation);
        // 150 + 80 cos 30° = 219.28 and 200 + 80 sin 30° = 240.
        Near(new Vector2(219.28f, 240.00f), Tip(fore));
        var image = (ImageDisplayData)start.slots[0].display!;
        Near(new Vector2(184.64f, 220), (fore.world * image.transform).origin);

        // Half way the root is turned 45° and the forearm has slid to x 55, so it sits at 55 ×
        // 0.7071 = 38.89 from the root on both axes. Its rotation is 45 + 30 = 75°, and the tip
        // adds 80 (cos 75°, sin 75°) = (20.71, 77.27).
        var half = PoseAt(data, "swing", 0.5f).bones[1];
        Near(new Vector2(138.89f, 238.89f), half.worldPosition);
        Near(75, half.worldRotation);
        Near(new Vector2(159.60f, 316.16f), Tip(half));
    }

    /// <summary>
    /// The child's offset passes through the parent's full matrix even when rotation or scale is
    /// not inherited: (5, 0) doubled and turned 90° is (0, 10), which gives (10, 10). Only
    /// inheritTranslation false leaves the child at its own (5, 0). The other flags change the axes
    /// alone.
    /// </summary>
    public static TheoryData<string, Affine> InheritCases => new()
    {
        // Parent at (10, 0), turned 90° and scaled 2; the child sits at x 5.
        { "", new Affine(0, 2, -2, 0, 10, 10) },
        { ",\"inheritTranslation\":false", new Affine(0, 2, -2, 0, 5, 0) },
        { ",\"inheritRotation\":false", new Affine(2, 0, 0, 2, 10, 10) },
        { ",\"inheritScale\":false", new Affine(0, 1, -1, 0, 10, 10) },
        { ",\"inheritScale\":false,\"inheritRotation\":false", new Affine(1, 0, 0, 1, 10, 10) },
    };

    [Theory]
    [MemberData(nameof(InheritCases))]
    public void Inherit_flags_shape_the_world_matrix(string flags, Affine expected)
    {
        // The flags text brings its own leading comma, so the empty case leaves the JSON valid and
        // tests the defaults.
        var data = Armature("""[{"name":"p","transform":{"x":10,"skX":90,"skY":90,"scX":2,"scY":2}},{"name":"c","parent":"p","transform":{"x":5}""" + flags + "}]");
        AssertMatrix(expected, new Skeleton(data.defaultArmature).bones[1].world);
    }

    [Theory]
    [InlineData(true, 0.5f, 0.8660f)]
    [InlineData(false, -0.5f, -0.8660f)]
    public void A_mirrored_parent_reflects_a_child_that_does_not_inherit_scale(bool inheritReflection, float c, float d)
    {
        var data = Armature("""[{"name":"p","transform":{"x":10,"scX":-1}},{"name":"c","parent":"p","inheritScale":false,"transform":{"x":5,"skX":30,"skY":30},"inheritReflection":""" + (inheritReflection ? "true" : "false") + "}]");
        // The x axis mirrors from 30° to 150°; with reflection the y axis mirrors too.
        AssertMatrix(new Affine(-0.8660f, 0.5f, c, d, 5, 0), new Skeleton(data.defaultArmature).bones[1].world);
    }

    private static void AssertMatrix(Affine expected, Affine actual)
    {
        float[] e = [expected.a, expected.b, expected.c, expected.d, expected.tx, expected.ty];
        float[] a = [actual.a, actual.b, actual.c, actual.d, actual.tx, actual.ty];
        for (var i = 0; i < 6; i++) Assert.True(MathF.Abs(e[i] - a[i]) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(0.5f, 45f)]
    public void Ik_chain_0_aims_the_bone_at_the_target_by_its_weight(float weight, float rotation)
    {
        var data = Armature("""[{"name":"r"},{"name":"arm","parent":"r","length":10},{"name":"t","parent":"r","transform":{"y":10}}]""",
            ik: $$"""[{"name":"aim","bone":"arm","target":"t","weight":{{weight}}}]""");
        // The target lies at (0, 10), straight along y from the arm, so full weight turns the arm
        // from 0° to 90° and half weight stops at 45°.
        var skeleton = new Skeleton(data.defaultArmature);
        Near(rotation, skeleton.bones[1].worldRotation);
    }

    [Theory]
    [InlineData(true, 0f, 10f, 0f, 90f)]
    [InlineData(false, 90f, 0f, 10f, 0f)]
    public void Ik_chain_1_bends_two_bones_to_reach_the_target(bool bendPositive, float upper, float lowerX, float lowerY, float lower)
    {
        var data = Armature("""
            [{"name":"r"},{"name":"upper","parent":"r","length":10},{"name":"lower","parent":"upper","length":10,"transform":{"x":10}},{"name":"t","parent":"r","transform":{"x":10,"y":10}}]
            """, ik: $$"""[{"name":"leg","bone":"lower","target":"t","chain":1,"bendPositive":{{(bendPositive ? "true" : "false")}}}]""");
        // The constraint names the lower bone, and chain 1 brings in its parent. The target is
        // 14.14 away, within the joint reach of 20, so two bends fit: the elbow at (10, 0) with
        // angles 0° and 90°, or at (0, 10) with 90° and 0°. bendPositive picks between them, and
        // the tip meets the target either way.
        var s = new Skeleton(data.defaultArmature);
        Near(upper, s.bones[1].worldRotation);
        Near(new Vector2(lowerX, lowerY), s.bones[2].worldPosition);
        Near(lower, s.bones[2].worldRotation);
        Near(new Vector2(10, 10), Tip(s.bones[2]));
    }

    [Theory]
    [InlineData(0, -45f)]
    [InlineData(1, 135f)]
    [InlineData(-1, -45f)]
    [InlineData(2, 315f)]
    public void Rotation_keys_turn_by_clockwise_of_the_key_they_leave(int clockwise, float halfWay)
    {
        var data = Armature("""[{"name":"r"}]""", animations: $$"""
            [{"name":"turn","duration":10,"bone":[{"name":"r","rotateFrame":[{"duration":10,"tweenEasing":0,"clockwise":{{clockwise}}},{"duration":0,"rotate":270}]}]}]
            """);
        // The time is half way from 0° to 270°. With 0 the turn takes the short way, -90°, and
        // with -1 it runs backwards to the same end. With 1 it goes forward 270°, and 2 adds a
        // full turn: 630 / 2 = 315°. The bone's own skewY, in radians, is read because a matrix
        // cannot tell 315° from -45°.
        Near(halfWay, PoseAt(data, "turn", 0.25f, loop: false).bones[0].skewY * 180 / MathF.PI);
    }

    /// <summary>
    /// The animation lasts one second, so the time is also the progress. A missing, null or "NaN"
    /// easing holds the first key. Zero is linear, 1 eases out (1 - 0.5² = 0.75) and -1 eases in
    /// (0.5² = 0.25). Two follows a cosine: (1 - cos 45°) / 2 = 0.1464. A curve wins over
    /// tweenEasing, since linear would give 25 in the last case.
    /// </summary>
    [Theory]
    [InlineData("", 0.5f, 0f)]
    [InlineData("\"tweenEasing\":null,", 0.5f, 0f)]
    [InlineData("\"tweenEasing\":\"NaN\",", 0.5f, 0f)]
    [InlineData("\"tweenEasing\":0,", 0.5f, 50f)]
    [InlineData("\"tweenEasing\":1,", 0.5f, 75f)]
    [InlineData("\"tweenEasing\":-1,", 0.5f, 25f)]
    [InlineData("\"tweenEasing\":2,", 0.25f, 14.64f)]
    [InlineData("\"curve\":[0.5,0,0.5,1],\"tweenEasing\":0,", 0.25f, 10.59f)]
    public void Keys_ease_as_their_easing_says(string easing, float progress, float x)
    {
        var data = Armature("""[{"name":"r"}]""", animations: $$"""
            [{"name":"move","duration":20,"bone":[{"name":"r","translateFrame":[{{{easing}}"duration":20},{"duration":0,"x":100}]}]}]
            """);
        Near(x, PoseAt(data, "move", progress, loop: false).bones[0].x, 0.02f);
    }

    [Theory]
    [InlineData(true, 50f)]
    [InlineData(false, 100f)]
    public void A_last_key_with_a_length_tweens_back_to_the_first_only_when_a_loop_follows(bool loop, float x)
    {
        var data = Armature("""[{"name":"r"}]""", animations: """
            [{"name":"move","duration":20,"bone":[{"name":"r","translateFrame":[{"duration":10,"tweenEasing":0},{"duration":10,"tweenEasing":0,"x":100}]}]}]
            """);
        // At 0.75 s the second key is half way through its own 10 frames. A loop blends it towards
        // the first key, from 100 to 50, while a single play has nothing to blend to and holds
        // 100.
        Near(x, PoseAt(data, "move", 0.75f, loop).bones[0].x);
    }

    [Fact]
    public void Slot_colour_display_and_draw_order_keys()
    {
        var data = Armature("""[{"name":"r"}]""", """[{"name":"a","parent":"r"},{"name":"b","parent":"r"},{"name":"c","parent":"r","color":{"aM":50}}]""",
            """[{"slot":[{"name":"a","display":[{"name":"fore_img"},{"name":"fore_img"}]}]}]""", """
            [{"name":"anim","duration":20,
              "slot":[{"name":"a","displayFrame":[{"duration":10,"value":1,"tweenEasing":0},{"value":-1}],
                       "colorFrame":[{"duration":10,"tweenEasing":0,"value":{"rM":0}},{"duration":10}]}],
              "zOrder":{"frame":[{"duration":10,"zOrder":[0,2]},{"duration":10}]}}]
            """);
        var early = PoseAt(data, "anim", 0.25f, loop: false);
        Assert.Equal(1, early.slots[0].displayIndex);
        Near(0.5f, early.slots[0].color.rM);
        // The zOrder pair moves slot 0 two places later, so a ends up behind c in the list. The
        // second key has no zOrder, which brings back the setup order checked below.
        Assert.Equal(["b", "c", "a"], early.drawOrder.Select(s => s.name));
        Assert.Equal(0.5f, early.slots[2].color.aM); // untimed slots keep their setup colour
        var late = PoseAt(data, "anim", 0.75f, loop: false);
        // Index -1 selects no display, so the slot stays in the draw order but has nothing to
        // draw.
        Assert.Equal(-1, late.slots[0].displayIndex);
        Assert.Null(late.slots[0].display);
        Assert.Equal(SlotColor.identity, late.FindSlot("a")!.color); // a key without colour is no tint at all
        Assert.Equal(["a", "b", "c"], late.drawOrder.Select(s => s.name));
    }
}
