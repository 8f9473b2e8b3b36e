/*
 * Runs small Lua chunks against a set-up Lua state and checks that engine types behave there as
 * they do in C#. Tests pass code to Eval, where Lua asserts check the details and a returned value
 * confirms that the chunk reached its end. Several tests then read the same objects or stores from
 * C#, which shows that both sides work on shared engine state. Input and asynchronous loading move
 * on only when the engine is stepped between chunks.
 */
using System.Numerics;
using Rampart.Engine.Bundles;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Storage;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

/// <summary>The engine's types as a Lua game uses them, through the registered surface of a set-up Lua state.</summary>
public sealed class EngineSurfaceTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LuaServer _lua;

    public EngineSurfaceTests()
    {
        _lua = ScriptState.SetUp(_engine);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gives back only the first value the chunk returns, or null when it returns none. A failed
    /// Lua assert surfaces as a LuaException and so fails the test with its message. The leading
    /// "=" makes Lua use the rest of the chunk name as it stands in error texts. Locals end with
    /// the chunk, while globals stay for later calls.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    [Fact]
    public void Vector_and_quaternion_operators_are_metamethods_on_copied_values()
    {
        // Values made of small whole numbers and halves are compared exactly, while results of a
        // rotation get a tolerance because sine and cosine are rounded. Turning forward by 90
        // degrees about y gives right, and applying q twice gives 180 degrees. Scaling a colour
        // also scales its alpha, which defaults to 1, so Color(1, 0.5, 0) * 0.5 ends with alpha
        // 0.5.
        Assert.Equal(true, Eval("""
            local a, b = Vector3(1, 2, 3), Vector3(1, 1, 1)
            assert(a + b == Vector3(2, 3, 4), "add")
            assert(a - b == Vector3(0, 1, 2), "sub")
            assert(a * 2 == Vector3(2, 4, 6) and 2 * a == a * 2, "mul by a number")
            assert(a / 2 == Vector3(0.5, 1, 1.5), "div by a number")
            assert(-a == Vector3(-1, -2, -3), "unm")
            assert(a ~= b and a == Vector3(1, 2, 3), "eq")
            assert(tostring(a) == "<1, 2, 3>", tostring(a))
            assert(Vector3.Distance(Vector3.zero, Vector3(3, 4, 0)) == 5 and Vector3(3, 4, 0):magnitude() == 5, "distance")
            assert(Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward, "cross")
            assert(Vector3.Dot(a, b) == 6, "dot")
            assert(Vector3.Lerp(Vector3.zero, Vector3(2, 4, 6), 0.5) == a, "lerp")
            assert(Vector3.Normalize(Vector3(0, 0, 5)) == Vector3.forward, "normalize")
            assert(Vector2(1, 2) + Vector2.one == Vector2(2, 3), "vector2")

            local q = Angles.Euler(0, 90, 0)
            assert(Quaternion.identity * q == q and q * Quaternion.identity == q, "mul")
            assert(q ~= Quaternion.identity, "eq")
            assert(tostring(Quaternion.identity) == "{X:0 Y:0 Z:0 W:1}", tostring(Quaternion.identity))
            local turned = Vector3.Transform(Vector3.forward, q)
            assert(Vector3.Distance(turned, Vector3.right) < 1e-5, tostring(turned))
            assert(math.abs(Angles.ToEuler(q * q).y - 180) < 1e-3, "euler of a product")

            assert(Color(1, 0.5, 0) * 0.5 == Color(0.5, 0.25, 0, 0.5), "colour times a number")
            assert(Color.white * Color.red == Color.red, "colour times a colour")
            assert(Color32(255, 0, 0, 255):ToColor() == Color.red, "8-bit channels")
            return true
            """));

        // A copy's fields cannot be written: the write would change the copy, not the value it came from.
        var error = Assert.Throws<LuaException>(() => Eval("local v = Vector3(1, 2, 3); v.x = 5"));
        // The write has to raise an error; if it were silently dropped, a script would go on with
        // a value it believes it changed.
        Assert.Contains("read-only", error.Message);
    }

    [Fact]
    public void A_scene_object_is_found_parented_and_moved_from_Lua()
    {
        // The tower's offset and its quarter turn about z both enter the child's world position:
        // local (2, 0, 0) turns into (0, 2, 0), and adding (10, 0, 0) gives the (10, 2, 0) that
        // the chunk expects.
        var tower = new SceneObject("tower");
        tower.transform.position = new Vector3(10, 0, 0);
        tower.transform.localEulerAngles = new Vector3(0, 0, 90);

        Assert.Equal(true, Eval("""
            local tower = SceneObject.Find("tower")
            assert(tower and tower.name == "tower", "found")
            local flag = SceneObject("flag")
            flag.transform:SetParent(tower.transform, false)
            flag.transform.localPosition = Vector3(2, 0, 0)
            assert(flag.transform.parent == tower.transform and tower.transform.childCount == 1, "parented")
            assert(tower.transform:Find("flag") == flag.transform and tower.transform:GetChild(0) == flag.transform, "child")
            local p = flag.transform.position
            assert(Vector3.Distance(p, Vector3(10, 2, 0)) < 1e-4, "world position " .. tostring(p))
            flag.transform.position = Vector3(0, 0, 0)
            tower.transform:Translate(Vector3(0, 0, 5), true)
            flag:SetActive(false)
            return true
            """));

        // Looking up a child through its parent's transform still finds it after SetActive(false),
        // unlike the lookup by name through SceneObject at the end of the test.
        var flag = tower.transform.Find("flag")!;
        // Lua put the flag at the world origin and then moved the tower by 5 along z. The child is
        // carried along, so it ends at (0, 0, 5).
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), flag.position) < 1e-4f, $"got {flag.position}");
        Assert.False(flag.sceneObject.activeSelf);
        Assert.Null(Eval("return SceneObject.Find('flag')")); // inactive objects are not found
    }

    [Fact]
    public void Keys_and_the_pointer_of_the_headless_input_are_read_from_Lua()
    {
        // The text lists key down, held and up, then button down and held, then the pointer
        // position. One chunk is reused so that the three frames can be compared directly.
        const string read = """
            return string.format("%s %s %s | %s %s | %d,%d",
              Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space),
              Input.GetMouseButtonDown(0), Input.GetMouseButton(0),
              Input.mousePosition.x, Input.mousePosition.y)
            """;
        // Presses and pointer moves are given before the step, and scripts read them in the frame
        // that step runs.
        _engine.input.PressKey(KeyCode.Space);
        _engine.input.MovePointer(new Vector2(120, 45));
        _engine.input.PressButton(0);
        _engine.Step();
        Assert.Equal("true true false | true true | 120,45", Eval(read));

        // Nothing new is pressed, so "down" falls back to false after its single frame while
        // "held" stays true.
        _engine.Step();
        Assert.Equal("false true false | false true | 120,45", Eval(read));

        // In the frame after the release the key is no longer held and "up" is true, so down and
        // up mark only the frames in which the state changes.
        _engine.input.ReleaseKey(KeyCode.Space);
        _engine.input.ReleaseButton(0);
        _engine.Step();
        Assert.Equal("false false true | false false | 120,45", Eval(read));

        // An unknown button number raises an error that names it, rather than reading as a button
        // that is not pressed.
        var error = Assert.Throws<LuaException>(() => Eval("return Input.GetMouseButton(3)"));
        Assert.Contains("mouse button 3", error.Message);
    }

    [Fact]
    public void A_ray_cast_from_Lua_reports_the_nearest_hit()
    {
        // The ray starts at z = -10 and meets the near box, centred on 0 and 1 deep, at z = -0.5
        // after 9.5 units. The far box is created first, so creation order cannot pass for
        // nearness. A reach of 5 ends before 9.5, and the miss still returns a hit value, whose
        // collider and transform are nil. RaycastAll counts both boxes.
        Assert.Equal("near 9.5 -0.5", Eval("""
            local function box(name, z)
              local o = SceneObject(name)
              o.transform.position = Vector3(0, 0, z)
              return o:AddComponent("BoxCollider")
            end
            box("far", 5)
            local near = box("near", 0)
            local ok, hit = Physics.Raycast(Ray(Vector3(0, 0, -10), Vector3.forward))
            assert(ok and hit.collider == near and hit.transform == near.transform, "hit")
            local missed, none = Physics.Raycast(Ray(Vector3(0, 0, -10), Vector3.forward), 5)
            assert(not missed and none.collider == nil and none.transform == nil, "out of reach")
            assert(#Physics.RaycastAll(Ray(Vector3(0, 0, -10), Vector3.forward)) == 2, "all")
            return string.format("%s %g %g", hit.collider.sceneObject.name, hit.distance, hit.point.z)
            """));
    }

    [Fact]
    public void Preferences_set_from_Lua_are_read_back_and_stored()
    {
        // Reading "name" as an integer gives 0 because it holds text, so a wrong type counts like
        // a missing key. A default passed by the caller is used when the key is absent, also after
        // DeleteKey.
        Assert.Equal(true, Eval("""
            Preferences.SetInt("level", 7)
            Preferences.SetFloat("volume", 0.25)
            Preferences.SetString("name", "Ada")
            Preferences.Save()
            assert(Preferences.GetInt("level") == 7 and Preferences.GetFloat("volume") == 0.25, "numbers")
            assert(Preferences.GetString("name") == "Ada" and Preferences.HasKey("name"), "text")
            assert(Preferences.GetInt("missing", 3) == 3 and Preferences.GetInt("name") == 0, "defaults")
            Preferences.DeleteKey("name")
            assert(not Preferences.HasKey("name") and Preferences.GetString("name", "none") == "none", "deleted")
            return true
            """));
        // Reading from C# shows that Lua wrote to the same store. 0.25 is exact in binary, so
        // going from a Lua number to a float loses nothing.
        Assert.Equal(7, Preferences.GetInt("level"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
    }

    [Fact]
    public void A_bundle_handed_to_Lua_gives_its_assets_at_once_and_over_frames()
    {
        var path = Path.Combine(_engine.dataPath, "ui.bundle");
        // The bundle is written to disk first because Bundle.Open takes a path. It holds one text
        // and one 3 by 2 image, which explains the count of two names and the size checked at the
        // end.
        File.WriteAllBytes(path, new BundleWriter()
            .AddText("texts/hello.txt", "Hallo")
            .Add("art/flag.png", BundleAssetKind.Texture, TestImages.Png(3, 2))
            .ToBytes());
        var bundle = Bundle.Open(path, "ui");
        _lua.SetGlobal("bundle", bundle);

        // op is left global on purpose: the polling and the final check are separate chunks and
        // could not see a local. A missing asset gives nil, not an error.
        Eval("""
            assert(bundle.name == "ui" and bundle:Contains("texts/hello.txt") and #bundle:GetAllAssetNames() == 2, "index")
            assert(bundle:LoadAsset("texts/hello.txt").text == "Hallo", "text asset")
            assert(bundle:LoadAsset("missing") == nil, "missing asset")
            op = bundle:LoadAssetAsync("art/flag.png")
            """);
        // The load finishes over frames, so the engine is run until Lua reports it as done. Eval
        // returns a plain object, hence the comparison with "is true".
        _engine.RunUntilReal(() => Eval("return op.isDone") is true, what: "the asset load");

        Assert.Equal("1 3x2 nil", Eval("return string.format('%g %dx%d %s', op.progress, op.asset.width, op.asset.height, tostring(op.error))"));
        bundle.Unload(true);
    }

    [Fact]
    public void Lists_of_integers_and_string_helpers_are_used_from_Lua()
    {
        // Creates two empty files below the built-in path for Resources.List in the last chunk,
        // which returns their names with the folder but without the extension, as Words/x and
        // Words/y.
        var words = Path.Combine(_engine.host.options.builtinPath, "Words");
        Directory.CreateDirectory(words);
        File.WriteAllText(Path.Combine(words, "x.txt"), "");
        File.WriteAllText(Path.Combine(words, "y.txt"), "");

        // Indexes start at 0, as in C#, unlike Lua tables. The list goes from 5, 2, 1, 9 to 1, 2,
        // 5, 9 by the plain sort and to 9, 5, 2, 1 by the Lua comparison b - a. Removing the value
        // 5 leaves 9, 2, 1, and RemoveAt(0) leaves 2, 1. After Clear even index 0 is out of range,
        // and pcall turns that error into a false result.
        Assert.Equal("1,2,5,9 | 9,5,2,1 | 0", Eval("""
            local List = System.Collections.Generic.List_int
            local l = List()
            l:Add(5); l:Add(1); l:Add(9)
            l:Insert(1, 2)                         -- 5, 2, 1, 9
            assert(l.Count == 4 and #l == 4 and l[1] == 2, "insert and index")
            assert(l:Contains(9) and not l:Contains(4) and l:IndexOf(1) == 2 and l:IndexOf(4) == -1, "search")
            l[0] = 5
            l:Sort()
            local ascending = {}
            for i = 0, l.Count - 1 do ascending[#ascending + 1] = l[i] end
            l:Sort(function(a, b) return b - a end)
            local descending = {}
            for i = 0, l.Count - 1 do descending[#descending + 1] = l[i] end
            assert(l:Remove(5) and not l:Remove(4), "remove by value")
            l:RemoveAt(0)
            assert(l.Count == 2 and l[0] == 2, "remove at")
            l:Clear()
            local ok = pcall(function() return l[0] end)
            assert(not ok, "index past the end")
            return table.concat(ascending, ",") .. " | " .. table.concat(descending, ",") .. " | " .. l.Count
            """));

        // Format is called with one, two and three values, both numbers and strings, and whole
        // numbers must print without a decimal part: 7, not 7.0. Join takes the list returned by
        // Resources.List directly.
        Assert.Equal("true false | 3 of 5 by Ada | a-b | 7 | abc | Words/x,Words/y", Eval("""
            local S = System.String
            return string.format("%s %s | %s | %s | %s | %s | %s", S.IsNullOrEmpty(""), S.IsNullOrEmpty("x"),
              S.Format("{0} of {1} by {2}", 3, 5, "Ada"), S.Format("{0}-{1}", "a", "b"), S.Format("{0}", 7),
              S.Concat("a", "b", "c"), S.Join(",", Resources.List("Words")))
            """));
    }
}
