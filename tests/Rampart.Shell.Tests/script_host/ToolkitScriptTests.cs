/*
 * Drives the UI toolkit's buttons, tweens, input field, grid and progress bar from Lua. The
 * constructor sets up the Lua state, registers the UI components and builds a root with a camera,
 * which scripts reach as the global "root". A test creates widgets in C# or Lua, attaches Lua
 * functions, feeds pointer, keys or time through the engine, and compares the Lua globals that
 * those functions wrote. Input and time take effect when the engine is stepped or advanced, so a
 * check that depends on them comes after that.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Engine.Text;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;
using Rampart.UI;
using Rampart.UI.Controls;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.script_host;

/// <summary>The UI toolkit driven from Lua: a button's clicks, a tween's end and a bar's changes reach Lua functions.</summary>
public sealed class ToolkitScriptTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LuaServer _lua;
    private readonly SceneObject _root;

    public ToolkitScriptTests()
    {
        _lua = ScriptState.SetUp(_engine);
        UIComponents.Register();
        _root = new SceneObject("UI Root");
        _root.AddComponent<UIRoot>();
        var camera = new SceneObject("UI Camera");
        camera.transform.SetParent(_root.transform, worldPositionStays: false);
        camera.transform.localPosition = new Vector3(0, 0, -1000);
        camera.AddComponent<UICamera>();
        _lua.SetGlobal("root", _root);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gives the first result or null. Each call is a chunk of its own: its locals are gone
    /// afterwards, so what a later call or C# needs must be a global.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    private T Widget<T>(string name) where T : UIWidget, new()
    {
        var o = new SceneObject(name);
        o.transform.SetParent(_root.transform, worldPositionStays: false);
        return o.AddComponent<T>();
    }

    /// <summary>A click at a design point (the window is 1280x720, so one design pixel is one window pixel).</summary>
    private void Click(float x, float y)
    {
        // Design points count from the middle of the window with y up, pointer positions from the
        // top left with y down: (130, 30) becomes (770, 330).
        _engine.input.MovePointer(new Vector2(640 + x, 360 - y));
        _engine.input.PressButton();
        // A step after the press and another after the release put the two in separate frames.
        _engine.Step();
        _engine.input.ReleaseButton();
        _engine.Step();
    }

    [Fact]
    public void A_button_made_and_copied_from_Lua_runs_its_Lua_click_callbacks_until_they_are_taken_out()
    {
        // The globals "entry", "ok" and "copy" outlive the chunk: "entry" is the handle needed to
        // remove the callback later, "ok" is fetched from C# below.
        Eval("""
            clicks = {}
            local go = SceneObject("OK")
            go.transform:SetParent(root.transform, false)
            local widget = go:AddComponent("UITexture")
            widget.pivot = Pivot.Center
            widget.width, widget.height = 300, 80
            widget.depth = 4
            widget:AddCollider()
            local button = go:AddComponent("UIButton")
            entry = EventDelegate.Add(button.onClick, function()
              clicks[#clicks + 1] = "delegate " .. UIButton.current.sceneObject.name .. " " .. button.onClick.Count
            end)
            UIEventListener.Get(go).onClick = function(go) clicks[#clicks + 1] = "listener " .. go.name end
            ok = go

            -- A copy below the first, as from a template: its own listener.
            copy = SceneObject.Instantiate(go, root.transform)
            copy.name = "Copy"
            copy.transform.localPosition = Vector3(0, -200, 0)
            UIEventListener.Get(copy).onClick = function(go) clicks[#clicks + 1] = "copy listener " .. go.name end
            """);
        _engine.Step();
        var ok = (SceneObject)_lua.GetGlobal("ok")!;
        var texture = ok.GetComponent<UITexture>()!;
        Assert.Equal((300, 80, 4), (texture.width, texture.height, texture.depth));
        // Outside a widget's first 100x100, inside the 300x80 Lua gave it: the collider followed the size.
        Click(130, 30);
        // The button's own delegates run before the listener, and the 1 is the number of callbacks
        // in the list while it runs.
        Assert.Equal(["delegate OK 1", "listener OK"], LuaLists.Strings(_lua, "clicks"));
        Eval("clicks = {}");
        Click(130, -200 + 30);
        // Neither the first button's delegate nor its listener answers, so the copy did not take
        // over the Lua callbacks of the object it was made from.
        Assert.Equal(["copy listener Copy"], LuaLists.Strings(_lua, "clicks"));

        // The first Remove finds the entry and returns true, the second finds nothing and returns
        // false. Either assert failing would raise a Lua error out of Eval.
        Eval("""
            clicks = {}
            assert(EventDelegate.Remove(ok:GetComponent("UIButton").onClick, entry))
            assert(not EventDelegate.Remove(ok:GetComponent("UIButton").onClick, entry))
            """);
        Click(0, 0);
        Assert.Equal(["listener OK"], LuaLists.Strings(_lua, "clicks"));

        // Disabled from Lua: the button takes no clicks.
        Eval("clicks = {}; ok:GetComponent('UIButton').isEnabled = false");
        Click(0, 0);
        Assert.Empty(LuaLists.Strings(_lua, "clicks"));
    }

    [Fact]
    public void A_tween_begun_from_Lua_finishes_on_the_manual_clock_and_calls_its_Lua_function_once()
    {
        var panel = Widget<UITexture>("Panel");
        _lua.SetGlobal("panel", panel.sceneObject);
        // Delay and duration add up to 0.75 seconds. The callback stores what it sees at that
        // moment, so the later checks concern the state during the call and not afterwards.
        Eval("""
            finished = 0
            local tween = TweenAlpha.Begin(panel, 0.5, 0)
            tween.delay = 0.25
            tween.method = TweenMethod.EaseIn
            EventDelegate.Add(tween.onFinished, function()
              finished = finished + 1
              seen = {UITweener.current == tween, tween.value, tween.tweenFactor, tween.enabled}
            end)
            """);
        // 0.45 of the 0.5 seconds have been played after the delay, so alpha is strictly between
        // its ends and the callback has not run.
        _engine.Advance(0.7);
        Assert.Equal(0L, _lua.GetGlobal("finished"));
        Assert.InRange(panel.alpha, 0.01f, 0.99f);
        // 0.8 seconds in all, past the end at 0.75.
        _engine.Advance(0.1);
        Assert.Equal(1L, _lua.GetGlobal("finished"));
        var seen = (LuaTable)_lua.GetGlobal("seen")!;
        // In the table's order: UITweener.current is this tween, alpha has reached 0, the factor
        // is 1, and the tween is already disabled when its callback runs.
        Assert.Equal([true, 0.0, 1.0, false], Enumerable.Range(1, 4).Select(i => seen[i]).ToArray());
        Assert.Equal(0f, panel.alpha);
        // A further second shows that a finished tween does not call back again.
        _engine.Advance(1);
        Assert.Equal(1L, _lua.GetGlobal("finished"));

        // A tween of a value type: the end position given from Lua.
        Eval("TweenPosition.Begin(panel, 0.2, Vector3(30, -40, 0))");
        _engine.Advance(0.3);
        Assert.Equal(new Vector3(30, -40, 0), panel.transform.localPosition);

        // Played back from Lua: the same list runs again at the other end.
        Eval("local tween = panel:GetComponent('TweenAlpha'); tween.style = TweenStyle.Once; tween:PlayReverse()");
        // Enough for the duration of 0.5 but not for the delay as well, so the delay is not waited
        // for again. Alpha is back at 1, and the callback left in the list has made the count 2.
        _engine.Advance(0.6);
        Assert.Equal((2L, 1f), (_lua.GetGlobal("finished"), panel.alpha));
    }

    [Fact]
    public void A_field_set_up_from_Lua_filters_what_is_typed_and_tells_its_Lua_callbacks()
    {
        var box = Widget<UITexture>("Field");
        box.texture = Texture.white;
        box.SetDimensions(300, 40);
        box.AddCollider();
        var label = new SceneObject("Label").AddComponent<UILabel>();
        label.transform.SetParent(box.transform, worldPositionStays: false);
        // A fixed system path: the test needs DejaVu Sans installed there.
        label.font = Fonts.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        label.SetDimensions(280, 30);
        label.depth = 1;
        box.sceneObject.AddComponent<UIInput>().label = label;
        _lua.SetGlobal("field", box.sceneObject);
        Eval("""
            changes, submitted = {}, nil
            local input = field:GetComponent("UIInput")
            input.characterLimit = 5
            input.validation = InputValidation.Alphanumeric
            EventDelegate.Add(input.onChange, function() changes[#changes + 1] = UIInput.current.value end)
            EventDelegate.Add(input.onSubmit, function() submitted = UIInput.current.value end)
            """);
        _engine.Step();
        // Clicked before the typing so that the field has the focus and receives the text.
        Click(0, 0);
        _engine.input.Type("ab-c!defg");
        _engine.Step();
        _engine.input.TapKey(KeyCode.Return);
        _engine.Step();
        // The hyphen and the exclamation mark are dropped, which leaves "abcdefg", and the limit
        // of 5 keeps "abcde".
        Assert.Equal("abcde", _lua.GetGlobal("submitted"));
        // The first notice already carries the full text, so the characters typed within one frame
        // led to one change and not to five.
        Assert.Equal("abcde", ((LuaTable)_lua.GetGlobal("changes")!)[1]);

        Eval("""
            local input = field:GetComponent("UIInput")
            input.value = "xyz"
            """);
        // Setting the value from Lua updates the label and calls onChange at once, with no step in
        // between. Being at index 2, it also shows that the typing made a single notice.
        Assert.Equal(("xyz", "xyz"), (label.text, ((LuaTable)_lua.GetGlobal("changes")!)[2]));

        // A Lua character filter: upper-cases letters and refuses the rest, given each character as a string.
        Eval("""
            local input = field:GetComponent("UIInput")
            input.value = ""
            input.validation = InputValidation.None
            input.onValidate = function(text, index, c)
              if c:match("%a") then return c:upper() end
              return ""
            end
            """);
        _engine.input.Type("q1w");
        _engine.Step();
        // For "q" and "w" the filter returns the upper-case letter; for "1" it returns an empty
        // string, which drops it.
        Assert.Equal("QW", label.text);
    }

    [Fact]
    public void A_grid_filled_from_Lua_places_its_items_in_the_order_of_a_Lua_sort()
    {
        // The sort returns -1 when the first name is the greater, which gives c, b, a. With two to
        // a line, c is at (0, 0), b at (100, 0) and a at (0, -50). The children keep their own
        // order b, c, a, so reading them by index gives b's place first.
        Eval("""
            local go = SceneObject("Grid")
            go.transform:SetParent(root.transform, false)
            local grid = go:AddComponent("UIGrid")
            grid.cellWidth, grid.cellHeight, grid.maxPerLine = 100, 50, 2
            grid.pivot = Pivot.TopLeft
            for _, name in ipairs({"b", "c", "a"}) do
              SceneObject(name).transform:SetParent(go.transform, false)
            end
            -- Descending by name: the Lua function returns the comparison's sign.
            grid.sorting = UILayoutGroup.Sorting.Custom
            grid.onCustomSort = function(x, y)
              local a, b = x.sceneObject.name, y.sceneObject.name
              return a > b and -1 or (a < b and 1 or 0)
            end
            grid.onReposition = function() placed = grid:GetChildList().Count end
            grid:Reposition()
            local function at(i) local p = go.transform:GetChild(i).localPosition return p.x .. "," .. p.y end
            positions = at(0) .. " " .. at(1) .. " " .. at(2)
            """);
        // Children b, c, a placed as c, b / a.
        Assert.Equal("100.0,0.0 0.0,0.0 0.0,-50.0", _lua.GetGlobal("positions"));
        // Written by onReposition, so the callback ran during Reposition and saw the three
        // children.
        Assert.Equal(3L, _lua.GetGlobal("placed"));
    }

    [Fact]
    public void A_bar_set_from_Lua_tells_its_Lua_change_callback_and_a_quiet_set_does_not()
    {
        var bar = new SceneObject("Bar");
        bar.transform.SetParent(_root.transform, worldPositionStays: false);
        // Five steps put the bar at 0, 0.25, 0.5, 0.75 or 1, so 0.3 is taken as 0.25 and 0.6 as
        // 0.5.
        bar.AddComponent<UIProgressBar>().numberOfSteps = 5;
        _lua.SetGlobal("bar", bar);
        Eval("""
            changes = ""
            local progress = bar:GetComponent("UIProgressBar")
            EventDelegate.Set(progress.onChange, function() changes = changes .. UIProgressBar.current.value .. ";" end)
            progress.value = 0.3
            progress:Set(1, false)
            progress.value = 0.6
            """);
        // The quiet set to 1 lies between the two values and left no entry.
        Assert.Equal("0.25;0.5;", _lua.GetGlobal("changes"));
        Assert.Equal(0.5f, bar.GetComponent<UIProgressBar>()!.value);
    }
}
