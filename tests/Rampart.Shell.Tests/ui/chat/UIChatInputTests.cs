/*
 * Drives a UIChatInput through simulated typing, keys, clipboard and pointer, and checks its
 * value, cursor, selection, events and what its label shows. The constructor builds the field, its
 * UIChatLabel with a sampler and one emote, and counts onChange and onSubmit calls in two fields
 * that the tests read. Input is queued on the engine and takes effect when the engine steps, so a
 * test steps before it asserts. Tests that need a selected field call Focus first. Atlases are
 * shared by all chat labels, so they are unloaded both before and after each test.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Engine.Storage;
using Rampart.Shell.ui.chat;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.ui.chat;

public sealed class UIChatInputTests : IDisposable
{
    private const int LineHeight = ChatSampler.LineHeight;
    private readonly UIScene _ui = new();
    private readonly UIChatInput _input;
    private readonly UIChatLabel _label;
    private int _changes;
    private int _submits;

    /// <summary>A 200x24 chat field at the design's origin (its label's top-left corner there), with a 20x20 "smile".</summary>
    public UIChatInputTests()
    {
        // The atlases are static state that outlives a test, so the set is emptied before the one
        // emote is added.
        UIChatLabel.UnloadAll();
        UIChatLabel.AddAtlas(UIAtlas.Pack("emotes", [("smile", Texture.Paint(20, 20, (_, _) => Color.yellow), (0, 0, 0, 0))]));
        var field = new SceneObject("chat field");
        field.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        var box = field.AddComponent<UITexture>();
        box.texture = Texture.white;
        box.pivot = Pivot.TopLeft;
        box.SetDimensions(200, 2 * LineHeight);
        box.AddCollider();
        var labelObject = new SceneObject("chat label");
        labelObject.transform.SetParent(field.transform, worldPositionStays: false);
        // The sampler is added before the UIChatLabel component, so it is already the label
        // object's first child when that component arrives.
        ChatSampler.Add(labelObject).text = "Say something";
        _label = labelObject.AddComponent<UIChatLabel>();
        // This text and the gray below are in place before the field gets the label; they are what
        // an empty, unselected field is later expected to show.
        _label.text = "Say something";
        _label.color = Color.gray;
        _input = field.AddComponent<UIChatInput>();
        _input.label = _label;
        _input.onChange.Add(new EventDelegate(() => _changes++));
        _input.onSubmit.Add(new EventDelegate(() => _submits++));
        _ui.engine.Step();
        // Changes raised while the field starts up are dropped, so each test counts from zero.
        _changes = 0;
    }

    public void Dispose()
    {
        UIChatLabel.UnloadAll();
        _ui.Dispose();
    }

    /// <summary>
    /// Selects the field from code and steps twice. Afterwards the default text is gone and a value
    /// already present is selected as a whole, so a test that types into the middle must place the
    /// cursor and the selection itself.
    /// </summary>
    private void Focus()
    {
        _input.isSelected = true;
        _ui.engine.Step(2);
    }

    /// <summary>
    /// Characters are judged by what was kept before them. Integer keeps a minus only at the front,
    /// so "-12-3a" gives "-123" and "1-2" gives "12". Float also keeps just the first point.
    /// Username lowers the case and drops "!". Name drops the second of two spaces and sets the
    /// case by position in the word.
    /// </summary>
    [Theory]
    [InlineData(UIChatInput.Validation.Integer, "-12-3a", "-123")]
    [InlineData(UIChatInput.Validation.Integer, "1-2", "12")]
    [InlineData(UIChatInput.Validation.Float, "-1.2.3", "-1.23")]
    [InlineData(UIChatInput.Validation.Alphanumeric, "a b-c9!", "abc9")]
    [InlineData(UIChatInput.Validation.Username, "AbC!1", "abc1")]
    [InlineData(UIChatInput.Validation.Name, "john  SMITH", "John Smith")]
    [InlineData(UIChatInput.Validation.Filename, "a/b:c*d", "abcd")]
    [InlineData(UIChatInput.Validation.None, "line one\nline two", "line one line two")]
    public void Values_are_validated_character_by_character_and_newlines_become_spaces(UIChatInput.Validation rule, string given, string stored)
    {
        _input.validation = rule;
        _input.value = given;
        Assert.Equal(stored, _input.value);
        // One assignment raises one change, however many characters were dropped or altered on the
        // way.
        Assert.Equal(1, _changes);
        _input.value = given; // the same validated value again changes nothing
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void The_limit_cuts_a_value_and_typing_into_a_full_value_adds_nothing_and_keeps_the_right_side()
    {
        _input.characterLimit = 5;
        _input.value = "abcdefg";
        Assert.Equal("abcde", _input.value);
        Focus();
        _input.cursorPosition = 2;
        // Focus has selected the whole value, and typing would replace a selection; setting both
        // ends to 2 leaves a bare cursor between "b" and "c".
        _input.selectionStart = 2;
        _ui.engine.input.Type("XY");
        _ui.engine.Step();
        Assert.Equal("abcde", _input.value);

        // Backspace removes "b" and leaves "acde" with the cursor at 1. One place is free under
        // the limit of 5, so "X" goes in, "Y" is refused and the cursor ends at 2.
        _ui.engine.input.TapKey(KeyCode.Backspace);
        _ui.engine.Step();
        _ui.engine.input.Type("XY");
        _ui.engine.Step();
        Assert.Equal("aXcde", _input.value);
        Assert.Equal(2, _input.cursorPosition);
    }

    [Fact]
    public void An_empty_field_shows_its_default_text_until_selected_typing_unselected_changes_nothing_and_return_submits()
    {
        Assert.Equal("Say something", _label.text);
        Assert.Equal(Color.gray, _label.color);
        _ui.engine.input.Type("ignored");
        _ui.engine.Step();
        Assert.Equal("", _input.value);
        Assert.Equal(0, _input.cursorPosition);

        Focus();
        // The label is empty rather than showing "ignored": what was typed before the selection is
        // not held back and delivered later.
        Assert.Equal("", _label.text);
        Assert.Equal(Color.white, _label.color);
        _ui.engine.input.Type("hi (smile)");
        _ui.engine.Step();
        Assert.Equal("hi (smile)", _input.value);
        Assert.Single(_label.runs, r => r.isImage); // the token shows as its picture; the value keeps its characters
        _ui.engine.input.TapKey(KeyCode.Return);
        _ui.engine.Step();
        Assert.Equal(1, _submits);

        _ui.engine.input.TapKey(KeyCode.Escape);
        _ui.engine.Step();
        Assert.False(_input.isSelected);
        // With a value present, losing the selection shows that value, not the default text, and
        // Escape has not undone the typing.
        Assert.Equal("hi (smile)", _label.text);
    }

    [Fact]
    public void The_value_is_kept_under_its_key_when_set_unselected_and_read_back_when_the_field_starts()
    {
        _input.savedAs = "chat.draft";
        _input.value = "see you at dawn";
        Assert.Equal("see you at dawn", Preferences.GetString("chat.draft"));
        _input.value = "";
        // An empty value removes the key instead of storing an empty string, so HasKey tells
        // whether a draft exists.
        Assert.False(Preferences.HasKey("chat.draft"));

        Preferences.SetString("chat.draft", "kept");
        // The key and the label are assigned before the new field's first step, because the stored
        // text is read when the field starts. The first field plays no part in this: its own value
        // is still empty.
        var other = new SceneObject("other").AddComponent<UIChatInput>();
        other.label = _label;
        other.savedAs = "chat.draft";
        _ui.engine.Step();
        Assert.Equal("kept", other.value);
    }

    [Fact]
    public void Editing_keys_move_and_select_and_the_clipboard_round_trips_with_newlines_as_spaces()
    {
        _input.value = "hold the wall";
        Focus();
        Assert.Equal((0, 13), (_input.selectionStart, _input.selectionEnd)); // all selected on focus
        // End drops the selection made on focus and puts the cursor at 13. Four steps left with
        // Shift held then extend a selection from 13 back to 9, which covers "wall".
        _ui.engine.input.TapKey(KeyCode.End);
        _ui.engine.Step();
        _ui.engine.input.PressKey(KeyCode.LeftShift);
        for (var i = 0; i < 4; i++)
        {
            _ui.engine.input.TapKey(KeyCode.LeftArrow);
            // A step after each tap makes the four taps separate key presses.
            _ui.engine.Step();
        }
        _ui.engine.input.ReleaseKey(KeyCode.LeftShift);
        _ui.engine.input.PressKey(KeyCode.LeftControl);
        _ui.engine.input.TapKey(KeyCode.X);
        _ui.engine.Step();
        Assert.Equal("wall", _ui.engine.input.clipboard);
        Assert.Equal("hold the ", _input.value);

        // The cut left the cursor at 9, the end of "hold the ", so the paste is appended there and
        // its line break arrives as a space.
        _ui.engine.input.clipboard = "two\nlines";
        _ui.engine.input.TapKey(KeyCode.V);
        _ui.engine.Step();
        _ui.engine.input.ReleaseKey(KeyCode.LeftControl);
        Assert.Equal("hold the two lines", _input.value);
        _ui.engine.input.TapKey(KeyCode.Home);
        _ui.engine.Step();
        // Home put the cursor at 0, so Delete takes the character after it, the "h" of "hold".
        _ui.engine.input.TapKey(KeyCode.Delete);
        _ui.engine.Step();
        Assert.Equal("old the two lines", _input.value);
    }

    [Fact]
    public void A_click_puts_the_cursor_at_the_character_under_the_pointer_and_a_drag_selects_across_a_picture_and_a_line_break()
    {
        _input.value = "ab (smile) cd efgh ijkl mnop qrst uvwx";
        Focus();
        var lines = _label.runs.Where(r => !r.isImage).Select(r => r.widget).Distinct().ToList();
        Assert.True(_label.lines.Count >= 2, "the text wraps onto a second line");

        // Between "a" and "b": half a character into the first line.
        var first = (UILabel)_label.runs[0].widget;
        // The width of "a" is where character 0 ends and character 1 begins, so a point one unit
        // further right must give index 1.
        var x = first.MeasureWidth("a");
        _ui.Click(UIScene.Screen(x + 1, -LineHeight / 2f));
        _ui.engine.input.MovePointer(UIScene.Screen(x + 1, -LineHeight / 2f));
        // The button stays down from here until after the pointer has moved, which makes the next
        // move a drag with its fixed end at 1.
        _ui.engine.input.PressButton();
        _ui.engine.Step();
        Assert.Equal(1, _input.cursorPosition);
        Assert.Equal(1, _input.selectionStart);

        // Drag down to the start of the second line: the selection covers the picture and the break.
        var second = _label.runs.First(r => !r.isImage && r.widget.transform.localPosition.Y < -1);
        // One and a half line heights down, at -36, is the middle of the second line, and one unit
        // in from the run's left edge points at its first character.
        _ui.engine.input.MovePointer(UIScene.Screen(second.widget.transform.localPosition.X + 1, -1.5f * LineHeight));
        _ui.engine.Step();
        _ui.engine.input.ReleaseButton();
        _ui.engine.Step();
        Assert.Equal(1, _input.selectionStart);
        // Both numbers are positions in the value, where the picture counts as the seven
        // characters of "(smile)" and not as one.
        Assert.Equal(second.start, _input.selectionEnd);

        // The caret sits at the cursor, the highlight covers the selection line by line.
        var caret = _input.caret!;
        Assert.Equal("Input Caret", caret.sceneObject.name);
        Assert.Equal(second.widget.transform.localPosition.Y, caret.transform.localPosition.Y, 1);
        // Only enabled highlights count. The selection runs over a line break, so at least two are
        // needed, and the first has to begin at the right edge of "a", where the drag started.
        var highlights = _label.sceneObject.GetComponentsInChildren<UITexture>().Where(t => t.sceneObject.name.StartsWith("Input Highlight") && t.enabled).ToList();
        Assert.True(highlights.Count >= 2);
        Assert.Equal(x, highlights[0].transform.localPosition.X, 1);
    }
}
