/*
 * Exercises the path from skeleton data to drawn geometry at two levels. The first tests pose a
 * Skeleton by hand, build a SkeletonMesh from it and compare vertices, colours and batches with
 * worked-out numbers. The later ones put a SkeletonAnimation on a scene object in a TestEngine,
 * let the engine advance time, and check what reaches the renderer, the event callbacks and the
 * scene. The last one sends a skeleton through a bundle file on disk. Small JSON texts from
 * SkeletonFixtures, at 20 frames a second, supply the rigs, so frame counts divide by 20 to give
 * seconds.
 */
using System.Numerics;
using Rampart.Engine.Bundles;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;
using Rampart.Testing;
using Xunit;
using static Rampart.Engine.Tests.Skeletal.SkeletonFixtures;

namespace Rampart.Engine.Tests.Skeletal;

public sealed class DrawingTests
{
    /// <summary>
    /// Compares by distance, since the rotations behind these positions leave rounding errors that
    /// an exact comparison would reject.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Skinned_mesh_vertices_are_weighted_sums_over_their_bones_bind_poses()
    {
        // Bone a at (100, 0); bone b at (0, 50) turned 90°, bound at (0, 5). Vertex 1 is half a, half b.
        var data = Armature("""[{"name":"a","transform":{"x":100}},{"name":"b","transform":{"y":50,"skX":90,"skY":90}}]""",
            """[{"name":"s","parent":"a"}]""", """
            [{"slot":[{"name":"s","display":[{"type":"mesh","name":"fore_img","vertices":[10,0,0,10,10,10],"uvs":[0,0,1,0,1,1],"triangles":[0,1,2],
              "weights":[1,0,1, 2,0,0.5,1,0.5, 1,1,1],"slotPose":[1,0,0,1,0,0],"bonePose":[0,1,0,0,1,0,0, 1,1,0,0,1,0,5]}]}]}]
            """);
        // The weights list gives, per vertex, a bone count and then pairs of bone index and
        // weight. A bonePose entry is a bone index and its six bind matrix numbers. Vertex 2 is
        // (10, 10) wholly on b: taking off the bind offset (0, 5) gives (10, 5), the 90° turn
        // makes it (-5, 10), and b's position moves it to (-5, 60).
        var mesh = new SkeletonMesh();
        mesh.Build(new Skeleton(data.defaultArmature), Affine.identity, Color.white, data.atlas.texture);
        Assert.Equal(1, mesh.quadCount);
        var v = mesh.vertices;
        Near(new Vector2(110, 0), v[0].position);
        Near(new Vector2(47.5f, 30), v[1].position); // ((100, 10) + (-5, 50)) / 2
        Near(new Vector2(-5, 60), v[2].position);
        Assert.Equal(v[2], v[3]); // a triangle is a quad with its last corner on its third
        Assert.Equal(new Vector2(20 / 64f, 10 / 64f), v[2].uv);
    }

    [Fact]
    public void Unskinned_meshes_follow_their_bone_and_the_deform_keys()
    {
        // The deform key's offset 2 skips the x and y of vertex 0, so its (0, 20) lands on vertex
        // 1. The keys are 20 frames, or one second, apart with linear easing, so at 0.5 s half of
        // it applies: (10, 0) + (0, 10), moved by the bone's 100, is (110, 10).
        var data = Armature("""[{"name":"a","transform":{"x":100}}]""", """[{"name":"s","parent":"a"}]""", """
            [{"slot":[{"name":"s","display":[{"type":"mesh","name":"fore_img","vertices":[0,0,10,0,0,10],"uvs":[0,0,1,0,0,1],"triangles":[0,1,2]}]}]}]
            """, """
            [{"name":"bend","duration":20,"ffd":[{"name":"fore_img","slot":"s","frame":[{"duration":20,"tweenEasing":0},{"offset":2,"vertices":[0,20]}]}]}]
            """);
        var skeleton = new Skeleton(data.defaultArmature);
        var state = new AnimationState(data.defaultArmature);
        state.SetAnimation(0, "bend", loop: false);
        state.Update(0.5f);
        // Apply writes the animated values into the skeleton, and only then can
        // UpdateWorldTransform turn them into the matrices that Build reads.
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        var mesh = new SkeletonMesh();
        mesh.Build(skeleton, Affine.identity, Color.white, data.atlas.texture);
        Near(new Vector2(110, 10), mesh.vertices[1].position);
    }

    [Fact]
    public void Additive_slots_get_batches_of_their_own_and_colours_multiply()
    {
        var data = Armature("""[{"name":"r"}]""",
            """[{"name":"a","parent":"r"},{"name":"b","parent":"r","blendMode":"add"},{"name":"c","parent":"r","blendMode":"add","color":{"aM":50}},{"name":"d","parent":"r"}]""",
            """[{"slot":[{"name":"a","display":[{"name":"fore_img"}]},{"name":"b","display":[{"name":"fore_img"}]},{"name":"c","display":[{"name":"fore_img"}]},{"name":"d","display":[{"name":"fore_img"}]}]}]""");
        var skeleton = new Skeleton(data.defaultArmature) { color = new Color(1, 1, 1, 0.5f) };
        var mesh = new SkeletonMesh();
        mesh.Build(skeleton, Affine.identity, Color.red, data.atlas.texture);
        var list = new DrawList();
        mesh.Submit(list, Color.white);
        // Slots b and c are neighbours with the same blend mode and share a batch. Slot d is
        // normal again but cannot join a's batch, because it must be drawn after the additive
        // pair.
        Assert.Equal([(BlendMode.Normal, 1), (BlendMode.Additive, 2), (BlendMode.Normal, 1)], list.batches.Select(b => (b.blend, b.quadCount)));
        // With four vertices to a quad, index 8 is the first corner of the third quad, slot c. Its
        // alpha is 255 × 0.5 × 0.5 = 63.75, rounded to 64.
        Assert.Equal(new Color32(255, 0, 0, 64), list.vertices[8].color); // material red × skeleton half × slot half
    }

    [Fact]
    public void Components_play_and_draw_through_the_engine_with_a_ghost_trail()
    {
        using var engine = new TestEngine();
        var go = new SceneObject("hero");
        go.transform.localPosition = new Vector3(-100, 50, 0);
        var animation = go.AddComponent<SkeletonAnimation>();
        animation.skeletonData = Read(Swing);
        var events = new List<string>();
        animation.state!.Event += (_, e) => events.Add(e.name);
        Assert.Equal("swing", animation.animationName); // the armature's default animation plays
        // A zero time scale holds the animation at its first key while the engine still steps and
        // draws, so the position below does not depend on the step length.
        animation.timeScale = 0;
        engine.Step();
        // Armature (0, 0) is the object; armature y runs down the screen. The forearm image is centred 40 along its 30° bone.
        var image = engine.backend.renderer.lastBatches.Single();
        Assert.Equal(1, image.quadCount);
        var centre = (engine.host.drawList.vertices[0].position + engine.host.drawList.vertices[2].position) / 2;
        // The scene origin is drawn at (640, 360). The object's y of 50 points up and is
        // subtracted, while the armature's 220 points down and is added. The image centre is x 100
        // + 50 + 40 cos 30° = 184.64 and y 200 + 40 sin 30° = 220.
        Near(new Vector2(640 - 100 + 184.64f, 360 - 50 + 220), centre);

        animation.timeScale = 1;
        var ghost = go.AddComponent<SkeletonGhost>();
        ghost.spawnInterval = 0.1f;
        ghost.maximumGhosts = 3;
        engine.Advance(1.0);
        Assert.Equal(["half"], events);
        // One second at an interval of 0.1 s has time for about ten ghosts, so a count of three
        // shows the maximum at work.
        Assert.Equal(3, ghost.ghostCount);
        var batches = engine.backend.renderer.lastBatches;
        Assert.Equal((BlendMode.Additive, BlendMode.Normal), (batches[0].blend, batches[^1].blend));
        Assert.True(batches[0].quadCount >= 2); // fading ghosts, oldest first, behind the skeleton
    }

    [Fact]
    public void An_event_key_with_an_action_plays_that_animation()
    {
        using var engine = new TestEngine();
        var animation = new SceneObject("hero").AddComponent<SkeletonAnimation>();
        animation.skeletonData = Armature("""[{"name":"r"}]""", animations: """
            [{"name":"swing","duration":6,"playTimes":0,"frame":[{"duration":3},{"action":"rest"}]},{"name":"rest","duration":6}]
            """);
        Assert.Equal("swing", animation.animationName);
        // The action key lies at frame 3, which is 0.15 s, so 0.2 s passes it and is still well
        // inside the 0.3 s of "rest".
        engine.Advance(0.2);
        Assert.Equal(("rest", "rest"), (animation.animationName, animation.state!.GetCurrent(0)!.animation.name));
    }

    [Fact]
    public void Assigned_callbacks_run_after_the_events_beside_the_action_keys_and_bones_are_found_in_the_scene()
    {
        using var engine = new TestEngine();
        var animation = new SceneObject("hero").AddComponent<SkeletonAnimation>();
        animation.transform.localPosition = new Vector3(10, 20, 0);
        animation.skeletonData = Armature("""[{"name":"r","transform":{"x":30,"y":40}}]""", animations: """
            [{"name":"swing","duration":6,"playTimes":0,"frame":[{"duration":2},
              {"duration":1,"events":[{"name":"hit","ints":[7, 8],"floats":[0.5],"strings":["sword"]}]},{"action":"rest"}]},
             {"name":"rest","duration":6}]
            """);
        var state = animation.state!;
        var log = new List<string>();
        state.Event += (_, e) => log.Add($"event {e.name}");
        state.onEvent = (entry, e) => log.Add($"onEvent {entry.animation.name} {e.name} {e.GetInt(0)} {e.GetInt(1)} {e.GetInt(2)} {e.GetFloat(0)} {e.GetString(0)} [{e.GetString(1)}]");
        // Swing is already the current entry here, yet its start is still logged, because the
        // start is reported during a later update and not when the animation is set.
        state.onStart = entry => log.Add($"onStart {entry.animation.name}");
        state.onEnd = entry => log.Add("replaced");
        // Assignment replaces the earlier callback instead of adding to it, so "replaced" must not
        // appear in the log.
        state.onEnd = entry => log.Add($"onEnd {entry.animation.name}");
        var swing = state.GetCurrent(0)!;
        swing.onEvent = (_, e) => log.Add($"entry {e.name}");
        engine.Advance(0.2);
        // For one key the entry's own callback runs first, then the Event subscribers, then the
        // state's onEvent. The action key reports an event with an empty name, and arguments
        // beyond the lists read as 0 or an empty string. The new animation's start comes before
        // the old one's end.
        Assert.Equal(["onStart swing", "entry hit", "event hit", "onEvent swing hit 7 8 0 0.5 sword []",
            "entry ", "event ", "onEvent swing  0 0 0 0  []", "onStart rest", "onEnd swing"], log);
        // Assigning the state's callback left the component's own handler of action keys in place.
        Assert.Equal("rest", animation.animationName);

        // The object at (10, 20) plus the bone at (30, 40) gives x 40 and y 20 - 40 = -20, since
        // armature y runs down and scene y up.
        Assert.Equal(new Vector3(40, -20, 0), animation.GetBoneWorldPosition("r"));
        Assert.Null(animation.GetBoneWorldPosition("no such bone"));
    }

    [Fact]
    public void Skeletons_round_trip_through_a_bundle_and_damage_names_the_asset()
    {
        var data = (SkeletonData)LoadFromBundle(Swing);
        Assert.Equal(["root", "fore"], data.defaultArmature.bones.Select(b => b.name));
        Assert.Equal(64, data.atlas.texture.width);
        // ThrowsAny also accepts subclasses, so the test fixes the message, with the asset's name
        // in it, and not the exception type.
        var ex = Assert.ThrowsAny<Exception>(() => LoadFromBundle("{\"version\":\"5.5\"}"));
        Assert.Contains("skeleton 'units/demo': the file has no armature", ex.Message);
    }

    private static object LoadFromBundle(string skeletonJson)
    {
        var utf8 = System.Text.Encoding.UTF8;
        var bytes = new BundleWriter().AddSkeleton("units/demo", utf8.GetBytes(skeletonJson), utf8.GetBytes(SwingAtlas), TestImages.Png(64, 64)).ToBytes();
        var folder = TempFolder.Create("skeleton-bundle");
        // Declared outside the try and nullable, so that the finally block can run when writing or
        // opening the file fails: there is then nothing to unload, but the folder is still
        // deleted.
        var bundle = (Bundle?)null;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "units.bundle"), bytes);
            bundle = Bundle.Open(Path.Combine(folder, "units.bundle"));
            return bundle.LoadAsset<SkeletonData>("units/demo")!;
        }
        finally
        {
            bundle?.Unload(true);
            TempFolder.Delete(folder);
        }
    }
}
