using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;
using Xunit;

namespace Rampart.Engine.Tests.Skeletal;

/// <summary>
/// The battle's enemy rigs (content/bundles/Bundles/game_rigs) load in the runtime and play what the game relies
/// on: every animation poses and draws, an attack fires "hit" once per play at its hit frame, a death its one
/// landing event.
/// </summary>
public sealed class GameRigTests
{
    private const float Frame = 1 / 60f;

    private static SkeletonData Load(string rig)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Skeletal", "game_rigs");
        return SkeletonJson.Read(File.ReadAllText(Path.Combine(folder, rig + "_ske.json")), File.ReadAllText(Path.Combine(folder, rig + "_tex.json")),
            File.ReadAllBytes(Path.Combine(folder, rig + "_tex.png")), rig);
    }

    public static TheoryData<string, string[]> Animations => new()
    {
        { "ghoul", ["walk", "attack", "die", "idle"] },
        { "wraith", ["walk", "attack", "die"] },
    };

    // rig, the time of the attack's hit frame (frame / 24), the death's event
    public static TheoryData<string, float, string> Events => new()
    {
        { "ghoul", 13 / 24f, "fall" },
        { "wraith", 8 / 24f, "vanish" },
    };

    [Theory]
    [MemberData(nameof(Animations))]
    public void Every_animation_poses_and_draws_inside_the_rig_bounds(string rig, string[] animations)
    {
        var data = Load(rig);
        var armature = data.defaultArmature;
        Assert.Equal(animations.Order(), armature.animations.Select(a => a.name).Order());
        Assert.Equal("walk", armature.defaultAnimation?.name);
        var mesh = new SkeletonMesh();
        var bounds = armature.bounds;
        foreach (var name in animations)
        {
            // each from the setup pose, as a freshly spawned enemy starts it
            var skeleton = new Skeleton(armature);
            var state = new AnimationState(armature);
            var animation = armature.FindAnimation(name)!;
            state.SetAnimation(0, animation, loop: animation.playTimes == 0);
            for (var t = 0f; t < animation.duration + 0.3f; t += Frame)
            {
                state.Update(Frame);
                state.Apply(skeleton);
                skeleton.UpdateWorldTransform();
                mesh.Build(skeleton, Affine.identity, Color.white, data.atlas.texture);
                if (name != "die" || t < 0.1f) Assert.True(mesh.quadCount > 0, $"{rig} {name} draws nothing at {t:0.00} s");
                if (name == "die") continue; // a fall leaves the standing bounds, and a wraith fades away
                foreach (var v in mesh.vertices.ToArray())
                {
                    // the bounds are the standing pose's; limbs in motion may reach a little past them
                    Assert.True(v.position.X >= bounds.x - 40 && v.position.X <= bounds.xMax + 40 && v.position.Y >= bounds.y - 40 && v.position.Y <= bounds.yMax + 40,
                        $"{rig} {name} at {t:0.00} s draws at {v.position}, far outside {bounds}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void An_attack_hits_once_per_play_on_its_hit_frame_and_a_death_lands_once(string rig, float hitTime, string deathEvent)
    {
        var armature = Load(rig).defaultArmature;
        var state = new AnimationState(armature);
        var events = new List<(string name, float at)>();
        var clock = 0f;
        state.Event += (_, e) => events.Add((e.name, clock));
        var attack = armature.FindAnimation("attack")!;
        Assert.Equal(1, attack.playTimes);
        // three attacks back to back, as the game plays them at the foot of the wall
        state.SetAnimation(0, attack, loop: false);
        state.AddAnimation(0, attack, loop: false);
        state.AddAnimation(0, attack, loop: false);
        for (; clock < attack.duration * 3 + 0.5f; clock += Frame) state.Update(Frame);
        var hits = events.Where(e => e.name == "hit").Select(e => e.at).ToArray();
        Assert.Equal(3, hits.Length);
        Assert.All(events, e => Assert.Equal("hit", e.name));
        Assert.InRange(hits[0], hitTime - Frame, hitTime + Frame);

        events.Clear();
        state.SetAnimation(0, "die", loop: false);
        for (var t = 0f; t < 2; t += Frame) state.Update(Frame);
        Assert.Equal([deathEvent], events.Select(e => e.name));
    }
}
