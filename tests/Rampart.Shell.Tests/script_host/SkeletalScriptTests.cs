/*
 * Plays the knight's skeleton from Lua and checks what scripts see of it. The constructor sets up
 * the Lua state, loads the skeleton from the repository's content folder and passes the scene
 * object as the global "knight"; scripts get the animation component from it by name. One test
 * logs animation callbacks into a Lua table while the engine's clock is advanced by hand and
 * compares their order. The other reads a bone in Lua and compares it with the same bone read in
 * C#.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Skeletal;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

/// <summary>The demo knight played from Lua: animations set and queued, events and completions seen by Lua functions.</summary>
public sealed class SkeletalScriptTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LuaServer _lua;
    private readonly SkeletonAnimation _knight;

    public SkeletalScriptTests()
    {
        _lua = ScriptState.SetUp(_engine);
        _knight = new SceneObject("Knight").AddComponent<SkeletonAnimation>();
        // Read from the repository's content and not from a fixture, so the frame counts, event
        // names and bone count expected below are those of this file.
        _knight.skeletonData = SkeletonJson.ReadFiles(Path.Combine(RepositoryFolder.path, "content", "bundles", "Bundles", "art_knight", "knight_ske.json"));
        _lua.SetGlobal("knight", _knight.sceneObject);
    }

    public void Dispose() => _engine.Dispose();

    private object? Eval(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    [Fact]
    public void Animations_set_from_Lua_deliver_their_events_and_completions_to_Lua_functions_in_order()
    {
        // The table "log" is global so that C# can read it afterwards, while the other names are
        // local to the chunk. Handlers on the state hear about whichever entry is playing; those
        // on attack and walk belong to that one queued entry.
        Eval("""
            log = {}
            local function add(text) log[#log + 1] = text end
            local animation = knight:GetComponent("SkeletonAnimation")
            local state = animation.state
            state.onEvent = function(entry, e) add(entry.animation.name .. " " .. e.name .. " on " .. entry.trackIndex) end
            state.onEnd = function(entry) add("end " .. entry.animation.name) end
            local attack = state:SetAnimation(0, "attack", false)
            attack.onComplete = function(entry) add("complete " .. entry.animation.name) end
            local walk = state:AddAnimation(0, "walk", true, 0)
            walk.onStart = function(entry) add("start walk, looping " .. tostring(entry.loop)) end
            animation.timeScale = 2
            """);
        // attack: 20 frames at 24 a second, played at twice the speed, then walk (24 frames, steps at 0 and 12); the
        // attack ends once walk has faded in, at once here.
        _engine.Advance(20 / 24.0 / 2 + 12 / 24.0 / 2 + 0.01);
        // The clock ran 0.417 seconds for attack and 0.25 for half of walk, plus 0.01 so that
        // frame 12 is surely passed. Walk's step at frame 0 comes before "end attack" because the
        // old entry ends after the new one has started, and the step at frame 12 comes last.
        Assert.Equal(["attack hit on 0", "complete attack", "start walk, looping true", "walk step on 0", "end attack", "walk step on 0"], LuaLists.Strings(_lua, "log"));

        // Cleared from Lua: the entry ends and nothing more arrives.
        Eval("log = {}; knight:GetComponent('SkeletonAnimation').state:ClearTrack(0)");
        // At double speed one second would cover walk twice and log four more steps if the track
        // were still playing.
        _engine.Advance(1);
        // The log was emptied in the same chunk before ClearTrack, so "end walk" comes from the
        // clearing itself.
        Assert.Equal(["end walk"], LuaLists.Strings(_lua, "log"));
    }

    [Fact]
    public void Bones_are_found_by_name_with_their_pose_from_Lua()
    {
        // Away from the origin, so that a position given in the skeleton's own coordinates would
        // not pass for one in the scene.
        _knight.transform.localPosition = new System.Numerics.Vector3(100, -50, 0);
        Eval("""
            local animation = knight:GetComponent("SkeletonAnimation")
            animation.animationName = "idle"
            local skeleton = animation.skeleton
            local sword = skeleton:FindBone("sword")
            swordName, swordParent, swordRotation = sword.name, sword.parent.name, sword.worldRotation
            local at = animation:GetBoneWorldPosition("sword")
            swordX, swordY = at.x, at.y
            missing = skeleton:FindBone("tail") == nil and animation:GetBoneWorldPosition("tail") == nil
            bones = skeleton.bones.Length
            """);
        // The same skeleton that Lua read, with no frame in between, so both sides see one pose.
        var sword = _knight.skeleton!.FindBone("sword")!;
        Assert.Equal("sword", _lua.GetGlobal("swordName"));
        Assert.Equal(sword.parent!.name, _lua.GetGlobal("swordParent"));
        Assert.Equal(sword.worldRotation, (double)_lua.GetGlobal("swordRotation")!, 4);
        // "missing" is true if both lookups of the unknown bone "tail" gave nil rather than an
        // error; 17 is the length of the knight's bone array.
        Assert.Equal((true, 17L), (_lua.GetGlobal("missing"), _lua.GetGlobal("bones")));
        // In the scene: armature y down, the object's y up, moved by the object's position.
        var at = sword.worldPosition;
        // For example, a bone at (10, 20) in the armature is expected at (110, -70) in the scene.
        Assert.Equal(100 + at.X, (double)_lua.GetGlobal("swordX")!, 3);
        Assert.Equal(-50 - at.Y, (double)_lua.GetGlobal("swordY")!, 3);
    }
}
