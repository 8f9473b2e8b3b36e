/*
 * Checks how skeleton and atlas JSON is read: defaults, lenient forms, the choice of skin, image
 * corners, and the errors for malformed input. Valid texts go through Read or Armature from
 * SkeletonFixtures and the resulting data is inspected. Faulty ones are mostly made by Edit, which
 * changes one member of the Swing text, and must end in a SkeletonDataException whose message
 * points to the member at fault. One test damages a full rig at random and also poses and draws
 * whatever the reader accepts.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rampart.Engine.Skeletal;
using Xunit;
using static Rampart.Engine.Tests.Skeletal.SkeletonFixtures;

namespace Rampart.Engine.Tests.Skeletal;

public sealed class SkeletonJsonTests
{
    [Fact]
    public void Reads_armature_bones_slots_displays_and_animations_with_defaults()
    {
        var data = Read(Swing);
        var arm = data.defaultArmature;
        Assert.Equal(("demo", 20f), (data.name, data.frameRate));
        Assert.Equal(["root", "fore"], arm.bones.Select(b => b.name));
        // A parent index of -1 marks a bone without a parent.
        Assert.Equal((-1, 0), (arm.bones[0].parentIndex, arm.bones[1].parentIndex));
        Assert.Equal((1f, 1f, 80f), (arm.bones[1].scaleX, arm.bones[1].scaleY, arm.bones[1].length));
        Assert.True(arm.bones[1].inheritRotation && arm.bones[1].inheritScale && arm.bones[1].inheritTranslation && arm.bones[1].inheritReflection);
        var slot = arm.slots[0];
        Assert.Equal((0, SlotColor.identity, Rampart.Engine.Rendering.BlendMode.Normal), (slot.displayIndex, slot.color, slot.blendMode));
        Assert.IsType<ImageDisplayData>(slot.displays[0]);
        var swing = arm.FindAnimation("swing")!;
        Assert.Same(swing, arm.defaultAnimation);
        // The 20 frames at 20 a second make one second. The playTimes of 0, which stands for
        // endless looping, is kept as read.
        Assert.Equal((20f, 0, 1f), (swing.frames, swing.playTimes, swing.duration));
        Assert.Equal("half", Assert.Single(swing.events).name);
        Assert.Equal(0.5f, swing.events[0].time);
    }

    [Fact]
    public void Parents_listed_after_their_children_and_defaultActions_are_followed()
    {
        var data = Armature("""[{"name":"child","parent":"root","transform":{"x":5}},{"name":"root","transform":{"x":1}}]""",
            animations: """[{"name":"a","duration":1},{"name":"b","duration":1}]""");
        var arm = data.defaultArmature;
        // The bones keep their order in the file, and updateOrder lists their indices with parents
        // first. The child at index 0 needs the root's matrix, so 1 comes before 0. In file order
        // the child would be placed before its parent's x of 1 was known, and 1 + 5 = 6 would not
        // be certain.
        Assert.Equal([1, 0], arm.updateOrder);
        Assert.Equal(new Vector2(6, 0), new Skeleton(arm).bones[0].worldPosition);
        var withDefault = Read(Edit(r => Armature(r)["defaultActions"] = JsonNode.Parse("""[{"gotoAndPlay":"swing"}]""")));
        Assert.Equal("swing", withDefault.defaultArmature.defaultAnimation!.name);
    }

    [Theory]
    [InlineData("""[{"name":"red","slot":[]},{"name":"","slot":[{"name":"s","display":[{"name":"fore_img"}]}]}]""", "default", 1)]
    [InlineData("""[{"name":"red","slot":[{"name":"s","display":[{"name":"fore_img"}]}]},{"name":"blue","slot":[]}]""", "red", 1)]
    public void The_default_skin_is_used_else_the_first(string skins, string chosen, int displays)
    {
        var arm = Armature("""[{"name":"r"}]""", """[{"name":"s","parent":"r"}]""", skins).defaultArmature;
        // A skin with an empty name is the default one and is reported as "default", even when
        // another skin is listed before it. Without such a skin the first in the list is taken,
        // here "red".
        Assert.Equal((chosen, displays), (arm.skinName, arm.slots[0].displays.Count));
    }

    [Fact]
    public void Booleans_may_be_numbers_or_text()
    {
        var data = Armature("""
            [{"name":"r"},{"name":"a","parent":"r","inheritRotation":0},{"name":"b","parent":"r","inheritRotation":"false"},
             {"name":"c","parent":"r","inheritRotation":"NaN"},{"name":"d","parent":"r","inheritRotation":"yes"},{"name":"e","parent":"r","inheritRotation":1}]
            """);
        // The number 0 and the texts "false" and "NaN" read as false, while "yes" and 1 read as
        // true. Skip(1) leaves out the root, which does not set the flag.
        Assert.Equal([false, false, false, true, true], data.defaultArmature.bones.Skip(1).Select(b => b.inheritRotation));
    }

    /// <summary>
    /// Pairs a part of the expected message with a function that makes the faulty text. The edit
    /// runs only when its case does, on a freshly parsed copy of the Swing text, so cases cannot
    /// affect one another. Messages give the path with zero-based indices, which must match the
    /// place the edit changes. The zOrder case fails because a rig with one slot has no place three
    /// further on.
    /// </summary>
    public static TheoryData<string, Func<string>> Malformed => new()
    {
        { "not valid JSON", () => "{\"version\":" },
        { "version 6.0 is not supported", () => Edit(r => r["version"] = "6.0") },
        { "armature[0].bone[0].transform.x: expected a number, found a string", () => Edit(r => Armature(r)["bone"]![0]!["transform"]!["x"] = "100") },
        { "armature[0].bone[1]: parent names no bone 'nobody'", () => Edit(r => Armature(r)["bone"]![1]!["parent"] = "nobody") },
        { "armature[0].bone[1]: a second bone is named 'root'", () => Edit(r => Armature(r)["bone"]![1]!["name"] = "root") },
        { "armature[0].slot[0]: parent names no bone 'hand'", () => Edit(r => Armature(r)["slot"]![0]!["parent"] = "hand") },
        { "armature[0].skin[0].slot[0].display[0]: no SubTexture named 'missing'", () => Edit(r => Armature(r)["skin"]![0]!["slot"]![0]!["display"]![0]!["name"] = "missing") },
        { "armature[0].animation[0].bone[1]: name names no bone 'leg'", () => Edit(r => Armature(r)["animation"]![0]!["bone"]![1]!["name"] = "leg") },
        { "armature[0].animation[0].bone[0].rotateFrame[0].duration: expected a number, found a list", () => Edit(r => Armature(r)["animation"]![0]!["bone"]![0]!["rotateFrame"]![0]!["duration"] = new JsonArray()) },
        { "armature[0].animation[0].bone: expected a list, found an object", () => Edit(r => Armature(r)["animation"]![0]!["bone"] = new JsonObject()) },
        { "armature[0].animation[0].zOrder.frame[0]: zOrder moves slot 0 by 3", () => Edit(r => Armature(r)["animation"]![0]!["zOrder"] = JsonNode.Parse("""{"frame":[{"zOrder":[0,3]}]}""")) },
        { "armature[0].animation[0].frame[0]: duration -1 is negative", () => Edit(r => Armature(r)["animation"]![0]!["frame"]![0]!["duration"] = -1) },
        { "the file has no armature", () => Edit(r => r["armature"] = new JsonArray()) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_refused_naming_the_member(string expected, Func<string> json)
    {
        // Assert.Throws demands exactly this type, so a parser or cast exception that escapes the
        // reader fails the test, even for text that is not JSON at all.
        var ex = Assert.Throws<SkeletonDataException>(() => Read(json()));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("skeleton 'demo'", ex.Message);
    }

    [Theory]
    [InlineData("""{"imagePath":"x.png","SubTexture":[{"name":"a","x":60,"y":0,"width":10,"height":10}]}""", "does not lie inside the 64x64 atlas")]
    [InlineData("""{"imagePath":"x.png","SubTexture":[{"name":"a","width":1,"height":1},{"name":"a","width":1,"height":1}]}""", "SubTexture[1]: a second SubTexture is named 'a'")]
    [InlineData("""{"imagePath":"x.png","SubTexture":[{"x":0}]}""", "SubTexture[0]: the member \"name\" is missing")]
    public void Malformed_atlases_are_refused_naming_the_member(string json, string expected)
    {
        // In the first case the region runs from x 60 to 70, past the atlas width of 64. The other
        // two have a repeated name and no name.
        var ex = Assert.Throws<SkeletonDataException>(() => Atlas(json));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Damaged_copies_of_a_real_rig_are_read_or_refused_but_never_crash()
    {
        // The demo knight with one value at a time replaced by a value of another type or an extreme number.
        var folder = Path.Combine(AppContext.BaseDirectory, "Skeletal", "knight");
        var original = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "knight_ske.json")))!;
        var atlas = File.ReadAllText(Path.Combine(folder, "knight_tex.json"));
        var png = File.ReadAllBytes(Path.Combine(folder, "knight_tex.png"));
        // The undamaged rig must load first. Otherwise each damaged copy could be refused for a
        // reason that has nothing to do with its damage, and the loop would prove nothing.
        Assert.Equal(17, SkeletonJson.Read(original.ToJsonString(), atlas, png, "knight").defaultArmature.bones.Count);
        // Every value's place, as the keys (names and indices) that lead to it.
        var leaves = new List<object[]>();
        // Goes down through objects and lists and records the path to each plain value. The spread
        // makes a new array for each step, so a stored path is not changed by later ones. A JSON
        // null is a null node here, matches none of the branches and is not recorded.
        void Walk(JsonNode? node, object[] path)
        {
            if (node is JsonObject o) foreach (var (k, v) in o) Walk(v, [.. path, k]);
            else if (node is JsonArray a) for (var i = 0; i < a.Count; i++) Walk(a[i], [.. path, i]);
            else if (node is JsonValue) leaves.Add(path);
        }
        Walk(original, []);
        JsonNode?[] replacements = [JsonValue.Create(-1), JsonValue.Create(1e30), JsonValue.Create("x"), JsonValue.Create(true), new JsonArray(), new JsonObject(), null, JsonValue.Create(99999)];
        // The fixed seed repeats the same choices on each run, so a failure can be reproduced.
        var random = new Random(15);
        for (var n = 0; n < 1000; n++)
        {
            // Damage is done to a fresh clone, so each round has one changed value and faults do
            // not pile up.
            var copy = original.DeepClone();
            var path = leaves[random.Next(leaves.Count)];
            // Follows all keys but the last to reach the container. A string key is a member of an
            // object, and any other key is a list index.
            var parent = path[..^1].Aggregate(copy, (node, k) => k is string name ? node[name]! : node[(int)k]!);
            // A JsonNode can have only one parent, so putting the shared replacement itself into a
            // second tree would throw. The null entry stays null and writes a JSON null.
            var replacement = replacements[random.Next(replacements.Length)]?.DeepClone();
            if (path[^1] is string last) parent[last] = replacement;
            else parent[(int)path[^1]] = replacement;
            // Only SkeletonDataException counts as a refusal. Any other exception, from reading,
            // posing or building the mesh, leaves the loop and fails the test. Accepted data is
            // played as well as read, because a bad index or an extreme number may do its harm
            // only there.
            try
            {
                var data = SkeletonJson.Read(copy.ToJsonString(), atlas, png, "knight");
                var skeleton = new Skeleton(data.defaultArmature);
                var state = new AnimationState(data.defaultArmature);
                foreach (var animation in data.defaultArmature.animations)
                {
                    // The skeleton and state are shared by the animations of one copy, so each
                    // starts from the pose the one before it left.
                    state.SetAnimation(0, animation, loop: true);
                    state.Update(0.37f);
                    state.Apply(skeleton);
                    skeleton.UpdateWorldTransform();
                    new SkeletonMesh().Build(skeleton, Affine.identity, Rampart.Engine.Rendering.Color.white, data.atlas.texture);
                }
            }
            catch (SkeletonDataException) { }
        }
    }

    [Fact]
    public void Mesh_faults_are_refused()
    {
        string Mesh(string fields) => $$"""[{"name":"s","parent":"r","display":[{"type":"mesh","name":"fore_img",{{fields}}}]}]""";
        // The valid vertex indices are 0 to 2, so 3 is one too many. Three vertices need six uv
        // numbers, not two. In the last case the weights start with one influence on bone 5, but
        // the armature has only bone 0.
        var cases = new[]
        {
            (Mesh("\"vertices\":[0,0,1,0,1,1],\"uvs\":[0,0,1,0,1,1],\"triangles\":[0,1,3]"), "triangles[2] = 3 is not a vertex"),
            (Mesh("\"vertices\":[0,0,1,0,1,1],\"uvs\":[0,0],\"triangles\":[0,1,2]"), "uvs holds 2 numbers for 3 vertices"),
            (Mesh("\"vertices\":[0,0,1,0,1,1],\"uvs\":[0,0,1,0,1,1],\"triangles\":[0,1,2],\"weights\":[1,5,1,1,0,1,1,0,1]"), "name bone index 5, which is not a bone"),
        };
        foreach (var (skin, expected) in cases)
        {
            var ex = Assert.Throws<SkeletonDataException>(() => Armature("""[{"name":"r"}]""", """[{"name":"s","parent":"r"}]""", $$"""[{"slot":{{skin}}}]"""));
            Assert.Contains(expected, ex.Message);
            // The path is checked apart from the fault, so the message must say both what is wrong
            // and which display holds it.
            Assert.Contains("armature[0].skin[0].slot[0].display[0]", ex.Message);
        }
    }

    [Fact]
    public void Image_corners_follow_pivot_trim_and_rotation()
    {
        const string atlas = """
            {"imagePath":"x.png","width":64,"height":64,"SubTexture":[
             {"name":"plain","x":0,"y":0,"width":20,"height":10},
             {"name":"trimmed","x":0,"y":20,"width":10,"height":6,"frameX":-4,"frameY":-2,"frameWidth":20,"frameHeight":10},
             {"name":"turned","x":32,"y":0,"width":10,"height":20,"rotated":true}]}
            """;
        var data = Armature("""[{"name":"r"}]""", """[{"name":"a","parent":"r"},{"name":"b","parent":"r"},{"name":"c","parent":"r"}]""",
            """[{"slot":[{"name":"a","display":[{"name":"plain","pivot":{"x":0,"y":1}}]},{"name":"b","display":[{"name":"trimmed"}]},{"name":"c","display":[{"name":"turned"}]}]}]""", atlas: atlas);
        var images = data.defaultArmature.slots.Select(s => (ImageDisplayData)s.displays[0]!).ToArray();
        // Corners run from the top left to the top right, bottom right and bottom left, with y
        // down. The pivot is a fraction of the size, so (0, 1) puts the origin at the bottom left
        // of the 20 by 10 image.
        Assert.Equal([new(0, -10), new(20, -10), new(20, 0), new(0, 0)], images[0].corners);
        // The trimmed part sits where it was in the untrimmed image, which is centred: (-10, -5) + (4, 2).
        Assert.Equal([new(-6, -3), new(4, -3), new(4, 3), new(-6, 3)], images[1].corners);
        // Stored turned: drawn 20 wide and 10 high; the top-left corner of the image is the stored top-right.
        Assert.Equal(new Vector2(-10, -5), images[2].corners[0]);
        // Entries of uvs belong to the corners with the same index. The region covers x 32 to 42
        // and y 0 to 20 in the atlas, so the image's top left reads (42, 0) and its bottom right,
        // index 2, reads the opposite corner (32, 20), both divided by 64.
        Assert.Equal(new Vector2(42 / 64f, 0), images[2].uvs[0]);
        Assert.Equal(new Vector2(32 / 64f, 20 / 64f), images[2].uvs[2]);
    }
}
