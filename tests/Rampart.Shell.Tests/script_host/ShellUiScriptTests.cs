/*
 * Drives chat input, tweens, a numbered button, delays and kept objects through Lua chunks and
 * checks the outcome from both sides. The constructor sets up the Lua state on the UI scene's own
 * engine, so stepping that engine moves the interface and the script callbacks alike. A test
 * builds its components in C#, hands them over as Lua globals, runs a chunk with Eval, then steps
 * or advances the engine and compares. Variables that a chunk does not declare local stay in the
 * state, and later Eval calls of the same test read them.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Shell.Tests.ui;
using Rampart.Shell.Tests.ui.chat;
using Rampart.Shell.ui;
using Rampart.Shell.ui.chat;
using Rampart.UI.Sprites;
using Rampart.UI.Text;

namespace Rampart.Shell.Tests.script_host;

/// <summary>The shell's interface components driven from a script, in a UI scene with the whole surface registered.</summary>
public sealed class ShellUiScriptTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly LuaServer _lua;

    public ShellUiScriptTests()
    {
        _lua = ScriptState.SetUp(_ui.engine);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Gives the chunk's first result, or null when it returns nothing. Lua integers come back as
    /// long and floats as double, hence the 15L and the casts in the tests.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    private SceneObject Child(string name)
    {
        var o = new SceneObject(name);
        // Without keeping the world position, the child keeps its local values and sits at the
        // root's origin.
        o.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        return o;
    }

    [Fact]
    public void A_script_sets_up_a_chat_field_that_takes_typed_text_by_its_rules_and_submits_to_a_script_function()
    {
        var field = Child("chat field");
        var labelObject = new SceneObject("chat label");
        labelObject.transform.SetParent(field.transform, worldPositionStays: false);
        ChatSampler.Add(labelObject);
        _lua.SetGlobal("chatLabel", labelObject.AddComponent<UIChatLabel>());
        _lua.SetGlobal("input", field.AddComponent<UIChatInput>());
        _ui.engine.Step();

        Eval("""
            input.label = chatLabel
            input.defaultText = "Say something"
            input.characterLimit = 8
            input.validation = UIChatInput.Validation.Alphanumeric
            changes = 0
            EventDelegate.Add(input.onChange, function() changes = changes + 1 end)
            EventDelegate.Add(input.onSubmit, function() submitted = input.value end)
            input.isSelected = true
            """);
        _ui.engine.Step(2);
        // 15 characters: the comma, two spaces and the exclamation mark break the alphanumeric
        // rule, which leaves "Holdthewall", and the limit of 8 cuts that to "Holdthew".
        _ui.engine.input.Type("Hold, the wall!");
        _ui.engine.Step();
        _ui.engine.input.TapKey(KeyCode.Return);
        _ui.engine.Step();

        Assert.Equal("Holdthew", Eval("return submitted"));
        Assert.Equal(15L, Eval("return changes")); // one per typed character, a dropped one too
        // The cursor stands behind the eighth accepted character, so dropped characters have not
        // moved it.
        Assert.Equal(8L, Eval("return input.cursorPosition"));

        // A script's own rule replaces the built-in one: a character is a one-character string, "" drops one.
        Eval("""
            input.onValidate = function(text, index, ch)
              if ch == "x" then return "" end
              return string.upper(ch)
            end
            input.value = "axbxc"
            """);
        // Assigning the value runs the rule as typing does: from "axbxc" both x are dropped and
        // the rest is upper-cased.
        Assert.Equal("ABC", Eval("return input.value"));
        Eval("input:RemoveFocus()");
        Assert.False((bool)Eval("return input.isSelected")!);
    }

    [Fact]
    public void Tweens_begun_from_a_script_count_a_label_and_fill_a_sprite_on_the_game_clock()
    {
        var counter = Child("counter").AddComponent<UILabel>();
        var bar = Child("bar").AddComponent<UISprite>();
        // Set before the tween begins, because TweenProgress.Begin is given only the end, 0.75,
        // and takes its start from the present fill.
        bar.fillAmount = 0.25f;
        _lua.SetGlobal("counter", counter.sceneObject);
        _lua.SetGlobal("bar", bar.sceneObject);

        Eval("""
            gold = TweenIntText.Begin(counter, 1, "{0:D} gold", 0, 100)
            fill = TweenProgress.Begin(bar, 0.5, 0.75)
            """);
        Assert.Equal(0.25, (double)Eval("return fill.from")!, 4);
        _ui.engine.Advance(0.5);
        // The count is read once and the label compared with that number, so the test does not
        // depend on the exact frame; the range only asks for roughly half of 100.
        var halfway = (long)Eval("return gold.value")!;
        Assert.InRange(halfway, 40, 60);
        Assert.Equal($"{halfway} gold", counter.text);

        // 1.1 seconds in all, past the counter's one second and the bar's half second, so both
        // stand at their ends and the counter's tween has switched itself off.
        _ui.engine.Advance(0.6);
        Assert.Equal("100 gold", counter.text);
        Assert.Equal(0.75f, bar.fillAmount, 4);
        Assert.Equal(false, Eval("return gold.enabled"));

        // A zero duration shows the end at once.
        Eval("TweenIntText.Begin(counter, 0, '[{0:D}]', 3, 42)");
        // No time passes between Begin and this check.
        Assert.Equal("[42]", counter.text);
    }

    [Fact]
    public void An_int_button_reports_its_number_to_script_functions_set_added_and_removed()
    {
        var o = Child("button");
        var widget = o.AddComponent<UITexture>();
        widget.texture = Texture.white;
        widget.SetDimensions(100, 50);
        widget.AddCollider();
        _lua.SetGlobal("button", o.AddComponent<IntButton>());
        _ui.engine.Step();

        Eval("""
            clicks = {}
            function tally(n) clicks[#clicks + 1] = "tally " .. n end
            button.number = 7
            button:SetOnClick(function(n) clicks[#clicks + 1] = "set " .. n end)
            button:AddOnClick(tally)
            button:AddOnClick(tally)
            """);
        _ui.Click(o);
        Eval("button:RemoveOnClick(tally)");
        _ui.Click(o);
        Eval("button.onClick = nil");
        _ui.Click(o);

        // The first click runs the set function and then tally twice, as it was added twice.
        // RemoveOnClick takes out one of the two, so the second click gives "set 7,tally 7".
        // Assigning nil empties the rest, and the third click adds nothing.
        Assert.Equal("set 7,tally 7,tally 7,set 7,tally 7", Eval("return table.concat(clicks, ',')"));
    }

    [Fact]
    public void Delays_and_kept_objects_are_reachable_from_a_script()
    {
        Eval("""
            fired = 0
            ExcuteDelay.dict = ExcuteDelay.dict
            pending = ExcuteDelay.Delay("later", function() fired = fired + 1 end, 0.5)
            ExcuteDelay.dict:Add("later", pending)
            """);
        _ui.engine.Advance(0.3);
        Assert.Equal(0L, Eval("return fired"));
        Assert.Equal(true, Eval("return ExcuteDelay.dict:ContainsKey('later')"));
        // 0.6 seconds in all, past the delay of 0.5. The function has run once, and the entry
        // under the delay's own name has left the dictionary without the script removing it.
        _ui.engine.Advance(0.3);
        Assert.Equal(1L, Eval("return fired"));
        Assert.Equal(false, Eval("return ExcuteDelay.dict:ContainsKey('later')"));

        var kept = new SceneObject("kept").AddComponent<DontDestroyObject>();
        // The list belongs to the class and not to an object, so a count of 1 holds only while
        // nothing else is kept; the test empties it again at its end.
        Assert.Equal(1L, Eval("return DontDestroyObject.objects.Count"));
        Eval("DontDestroyObject.DestroyAll()");
        _ui.engine.Step();
        Assert.True(kept.isDestroyed);
        Assert.Equal(0L, Eval("return DontDestroyObject.objects.Count"));
    }
}
