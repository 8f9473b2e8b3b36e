/*
 * Drives a UIInput with simulated pointer, key, text and input-method events and checks the value,
 * caret, selection, label and clipboard that result. The constructor builds a camera, a boxed
 * field and a second widget on a fixture; xUnit creates the class anew for each test, so edits and
 * focus do not carry over through the fields. The helpers queue input on the fixture and then step
 * the engine, because the field reacts during a step. Expected positions are measured from the
 * text the label shows, then converted to window pixels for clicks or compared with the caret
 * widget.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Engine.Storage;
using Rampart.UI.Editing;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Input;

public sealed class InputFieldTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly UIInput _field;
    private readonly UILabel _label;
    private readonly UITexture _other;

    public InputFieldTests()
    {
        // The camera comes first: pointer events reach the field's collider through a UICamera,
        // and it stands back on z so that the widgets at z 0 lie in front of it.
        var cameraObject = new SceneObject("Camera");
        cameraObject.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        cameraObject.transform.localPosition = new Vector3(0, 0, -1000);
        cameraObject.AddComponent<UICamera>();

        // A 300x40 box centred at (0, 100) with its label inset on the left, as screens build fields.
        var box = _ui.Add<UITexture>("Field", position: new Vector3(0, 100, 0));
        box.texture = Texture.white;
        box.color = Color.gray;
        box.SetDimensions(300, 40);
        box.AddCollider();
        // With a left pivot, the label's local x 0 is where its text begins, so measured text
        // widths serve directly as local x positions. At -140 and 280 wide it leaves 10 units of
        // the box on either side.
        _label = _ui.Add<UILabel>("Label", box.transform, new Vector3(-140, 0, 0));
        _label.font = UIFixture.font;
        _label.fontSize = 20;
        _label.pivot = Pivot.Left;
        _label.width = 280;
        _label.height = 30;
        _label.depth = 1;
        // This text and grey colour are in place before the field gets its label. They are what an
        // empty, unfocused field later shows as its default.
        _label.text = "Your name";
        _label.color = Color.gray;
        _field = box.sceneObject.AddComponent<UIInput>();
        _field.label = _label;

        // A second collider well below the field gives the tests somewhere to click that takes the
        // focus away, and an object from which to navigate by key.
        _other = _ui.Add<UITexture>("Elsewhere", position: new Vector3(0, -200, 0));
        _other.texture = Texture.white;
        _other.AddCollider();
        // One step lets the new objects start up before a test sends input to them.
        _ui.engine.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>The window pixel of a point in the label's local space.</summary>
    private Vector2 Screen(float labelX) => UIRoot.WorldToScreen(_label.transform.TransformPoint(new Vector3(labelX, 0, 0)));

    /// <summary>The label-local x of the caret place before character <paramref name="index"/> of what the label shows.</summary>
    private float PlaceX(int index) => _label.MeasureWidth(_label.text[..index]);

    /// <summary>
    /// The step runs while the button is still down, so the field sees the press in a frame of its
    /// own. Drags rely on this: they move the pointer between Press and Release.
    /// </summary>
    private void Press(Vector2 at)
    {
        _ui.input.MovePointer(at);
        _ui.input.PressButton();
        _ui.engine.Step();
    }

    private void Release()
    {
        _ui.input.ReleaseButton();
        _ui.engine.Step();
    }

    private void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>
    /// The whole string arrives within one step, and it goes to whatever has the focus rather than
    /// to the field directly.
    /// </summary>
    private void Type(string text)
    {
        _ui.input.Type(text);
        _ui.engine.Step();
    }

    /// <summary>
    /// Modifiers go down before the tap and stay down through its step, so the shortcut sees them
    /// held. The second step lets their release register before the next input.
    /// </summary>
    private void Key(KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held) _ui.input.PressKey(h);
        _ui.input.TapKey(key);
        _ui.engine.Step();
        foreach (var h in held) _ui.input.ReleaseKey(h);
        _ui.engine.Step();
    }

    /// <summary>
    /// The caret widget sits one unit left of the place it marks, so adding 1 makes it comparable
    /// with PlaceX. At the start of the text its local x is -1 and this gives 0.
    /// </summary>
    private float CaretLeftEdge => _field.caret!.transform.localPosition.X + 1;

    [Fact]
    public void Typing_into_a_clicked_field_edits_at_the_clicked_glyph_and_the_caret_follows()
    {
        var changes = 0;
        EventDelegate.Add(_field.onChange, () => changes++);
        Assert.Null(UIInput.selection);
        Click(Screen(0));
        Assert.True(_field.isSelected);
        Assert.Same(_field, UIInput.selection);
        Assert.Equal("", _label.text);
        Type("hello");
        Assert.Equal("hello", _field.value);
        // Five characters typed in one step raise a single change event, not one per character.
        Assert.Equal(1, changes);
        Assert.Equal(5, _field.cursorPosition);
        Assert.Equal(PlaceX(5), CaretLeftEdge, 0.01f);

        // A click just right of the middle of the second 'l' puts the caret after it.
        var after = PlaceX(4);
        var before = PlaceX(3);
        Click(Screen(before + (after - before) * 0.6f));
        Assert.Equal(4, _field.cursorPosition);
        Assert.Equal(after, CaretLeftEdge, 0.01f);
        Type("p");
        Assert.Equal("hellpo", _field.value);
        Assert.Equal(PlaceX(5), CaretLeftEdge, 0.01f);

        // The caret widget sits on the text line, inside the label's box, and blinks twice a second.
        var caret = _field.caret!;
        Assert.True(caret.isActiveAndEnabled);
        Assert.InRange(caret.height, 18, 30);
        Assert.Equal(_label.depth + 2, caret.depth);
        // Times count from the last edit: at 0.45 s the caret is in its first shown half second,
        // at 0.55 s it is hidden, and at 1.05 s it is shown again.
        _ui.engine.Advance(0.45);
        Assert.True(caret.enabled);
        _ui.engine.Advance(0.1);
        Assert.False(caret.enabled);
        _ui.engine.Advance(0.5);
        Assert.True(caret.enabled);
        // An edit shows it at once.
        Type("!");
        Assert.True(caret.enabled);
    }

    [Fact]
    public void Dragging_and_shift_clicking_select_and_the_highlight_covers_the_selected_glyphs()
    {
        Click(Screen(0));
        Type("selection");
        Press(Screen(PlaceX(1)));
        // The pointer moves in two stepped stages with the button held, so the selection has to
        // follow the drag. Its start stays at the pressed place 1 while its end moves to 5.
        _ui.input.MovePointer(Screen(PlaceX(4)) + new Vector2(0, 0));
        _ui.engine.Step();
        _ui.input.MovePointer(Screen(PlaceX(5)));
        _ui.engine.Step();
        Release();
        Assert.Equal((1, 5), (_field.selectionStart, _field.selectionEnd));
        var highlight = _field.highlight!;
        Assert.True(highlight.isActiveAndEnabled);
        Assert.Equal(PlaceX(1), highlight.transform.localPosition.X, 0.01f);
        // The width is allowed a whole unit of difference, while the left edge must match the
        // measured place closely.
        Assert.Equal(PlaceX(5) - PlaceX(1), highlight.width, 1f);

        _ui.input.PressKey(KeyCode.LeftShift);
        // Shift keeps the anchor at 1 from the earlier drag, so only the far end moves, from 5 to
        // 8.
        Click(Screen(PlaceX(8)));
        _ui.input.ReleaseKey(KeyCode.LeftShift);
        Assert.Equal((1, 8), (_field.selectionStart, _field.selectionEnd));
        Assert.Equal(PlaceX(8) - PlaceX(1), highlight.width, 1f);

        // Typing replaces the selection; the highlight goes.
        Type("_");
        Assert.Equal("s_n", _field.value);
        Assert.False(highlight.isActiveAndEnabled);

        // A double click selects the word under it; two clicks further apart in time only place the caret.
        _field.value = "two words";
        Click(Screen(PlaceX(5)));
        Click(Screen(PlaceX(5)));
        // Both clicks fall inside "words", which runs from place 4 to the end at 9.
        Assert.Equal((4, 9), (_field.selectionStart, _field.selectionEnd));
        Assert.True(highlight.isActiveAndEnabled);
        Click(Screen(PlaceX(1)));
        // Half a second between the clicks is too long for a double click, so the second one
        // leaves an empty selection at place 1.
        _ui.engine.Advance(0.5);
        Click(Screen(PlaceX(1)));
        Assert.Equal((1, 1), (_field.selectionStart, _field.selectionEnd));
    }

    [Fact]
    public void Return_submits_escape_lets_go_and_an_empty_field_without_focus_shows_its_default_text()
    {
        var submitted = new List<string>();
        // UIInput.current is read inside the callback, where it names the field that is
        // submitting.
        EventDelegate.Add(_field.onSubmit, () => submitted.Add(UIInput.current!.value));
        Click(Screen(0));
        Type("Ann");
        // Moves the caret from 3 to 2, a place that neither the end of the text nor the pointer
        // would give, so a caret moved by Return would show.
        Key(KeyCode.LeftArrow);
        // The pointer rests at the start of the text: Return, which presses the field too, leaves the caret be.
        Key(KeyCode.Return);
        Assert.Equal(["Ann"], submitted);
        Assert.True(_field.isSelected);
        Assert.Equal(2, _field.cursorPosition);

        Key(KeyCode.Escape);
        Assert.False(_field.isSelected);
        Assert.False(_field.caret!.isActiveAndEnabled);
        // Without focus the typed text is dropped, and cursorPosition reads 3, the end of "Ann",
        // instead of the 2 it had while focused.
        Type("zzz");
        Assert.Equal("Ann", _field.value);
        Assert.Equal(3, _field.cursorPosition);

        _field.value = "";
        Assert.Equal("Your name", _label.text);
        Assert.Equal(Color.gray, _label.color);
        Click(Screen(0));
        Assert.Equal("", _label.text);
        Assert.Equal(_field.activeTextColor, _label.color);
        // Focus alone decides what an empty field shows: taking it cleared the label and switched
        // the colour, and losing it to another widget brings the default text back.
        Click(UIRoot.WorldToScreen(_other.transform.position));
        Assert.False(_field.isSelected);
        Assert.Equal("Your name", _label.text);
    }

    [Fact]
    public void Focus_by_key_navigation_selects_all_and_the_clipboard_round_trips()
    {
        _field.value = "copy me";
        var nav = _other.sceneObject.AddComponent<UIKeyNavigation>();
        // Tab follows the onDown link here, so the field gets its focus from navigation and not
        // from a click, which would place the caret instead of selecting all.
        nav.onDown = _field.sceneObject;
        UICamera.selectedObject = _other.sceneObject;
        Key(KeyCode.Tab);
        Assert.True(_field.isSelected);
        Assert.Equal((0, 7), (_field.selectionStart, _field.selectionEnd));

        Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("copy me", _ui.input.clipboard);
        // End drops the selection and puts the caret after the text. Pasting with all seven
        // characters still selected would replace them instead of doubling the text.
        Key(KeyCode.End);
        Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("copy mecopy me", _field.value);
        // Shift with the arrow selects just the last "e", which the cut then moves to the
        // clipboard in place of "copy me".
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("e", _ui.input.clipboard);
        Assert.Equal("copy mecopy m", _field.value);
    }

    [Fact]
    public void A_held_arrow_or_delete_repeats_after_half_a_second_until_released()
    {
        _field.value = "0123456789abcdefghij";
        // With select-all off, focus leaves a plain caret after the 20th character, so the first
        // arrow press gives 19.
        _field.selectAllTextOnFocus = false;
        _field.isSelected = true;
        _ui.engine.Step();
        _ui.input.PressKey(KeyCode.LeftArrow);
        _ui.engine.Step();
        Assert.Equal(19, _field.cursorPosition);
        _ui.engine.Advance(0.45);
        Assert.Equal(19, _field.cursorPosition);
        // Half a second in, then 30 a second.
        _ui.engine.Advance(0.2);
        // About 0.15 s of repeating at 30 a second is 4 to 6 moves from 19, hence 13 to 15; the
        // range allows for where the frames fall.
        Assert.InRange(_field.cursorPosition, 13, 15);
        _ui.input.ReleaseKey(KeyCode.LeftArrow);
        _ui.engine.Step();
        var stopped = _field.cursorPosition;
        _ui.engine.Advance(1);
        Assert.Equal(stopped, _field.cursorPosition);

        _ui.input.PressKey(KeyCode.Delete);
        _ui.engine.Advance(1);
        _ui.input.ReleaseKey(KeyCode.Delete);
        _ui.engine.Step();
        // A second of Delete is more than enough for the 5 to 7 characters right of the caret.
        // Those before it remain, so the length equals the caret's place.
        Assert.Equal(stopped, _field.value.Length);
    }

    [Fact]
    public void Text_an_input_method_composes_shows_at_the_caret_until_it_is_committed()
    {
        var submitted = 0;
        EventDelegate.Add(_field.onSubmit, () => submitted++);
        _field.value = "ab";
        _field.selectAllTextOnFocus = false;
        _field.isSelected = true;
        _ui.engine.Step();
        // The composed text appears in the label only. The value stays "ab", and the caret is
        // measured after both composed characters.
        _ui.input.Compose("にほ", 2);
        _ui.engine.Step();
        Assert.Equal("abにほ", _label.text);
        Assert.Equal("ab", _field.value);
        Assert.Equal(_label.MeasureWidth("abにほ"), CaretLeftEdge, 0.01f);
        var caretOnScreen = UIRoot.WorldToScreen(_label.transform.TransformPoint(new Vector3(CaretLeftEdge, 0, 0)));
        // The input method is told where the caret is on screen. The name is written in full
        // because a bare Input here would mean the enclosing test namespace.
        Assert.Equal(caretOnScreen.X, Rampart.Engine.Platform.Input.compositionPosition.X, 0.01f);

        // Keys belong to the input method meanwhile: Return there does not submit, nor do arrows move the caret.
        _ui.input.TapKey(KeyCode.Return);
        _ui.input.TapKey(KeyCode.LeftArrow);
        _ui.engine.Step();
        Assert.Equal(0, submitted);
        // Ending the composition and typing the committed text happen before the same step, so the
        // field goes from one to the other without the Return tapped earlier taking effect.
        _ui.input.Compose("", 0);
        _ui.input.Type("日本");
        _ui.engine.Step();
        Assert.Equal("ab日本", _field.value);
        Assert.Equal("ab日本", _label.text);
        Assert.Equal(0, submitted);
        Assert.Equal(4, _field.cursorPosition);
    }

    [Fact]
    public void A_password_shows_asterisks_and_stays_off_the_clipboard()
    {
        _field.inputType = UIInput.InputType.Password;
        _field.value = "secret";
        Assert.Equal("******", _label.text);
        // A known clipboard content shows that the copy wrote nothing at all, neither the password
        // nor its asterisks.
        _ui.input.clipboard = "before";
        Click(Screen(0));
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("before", _ui.input.clipboard);
        Assert.Equal("secret", _field.value);
    }

    [Fact]
    public void Text_wider_than_the_label_scrolls_so_the_caret_stays_in_view()
    {
        Click(Screen(0));
        for (var i = 0; i < 10; i++) Type("abcdefghij");
        Assert.Equal(100, _field.value.Length);
        // The label holds only the part of the 100 characters that fits, here the tail, with the
        // caret within 20 units of the right edge. The value keeps all of it.
        Assert.EndsWith("ghij", _label.text);
        Assert.True(_label.printedSize.X <= _label.width);
        Assert.InRange(CaretLeftEdge, _label.width - 20, _label.width + 0.01f);

        Key(KeyCode.Home);
        Assert.StartsWith("abcdefghij", _label.text);
        Assert.Equal(0, CaretLeftEdge, 0.01f);
        Assert.Equal(100, _field.value.Length);

        // Unfocused, the field shows the start; a click on its third glyph puts the caret there, not into the end.
        Key(KeyCode.End);
        Key(KeyCode.Escape);
        Assert.StartsWith("abcdefghij", _label.text);
        // One unit right of place 2 is still nearest to place 2. The index holds for the value
        // too, because the shown text starts at its first character.
        Click(Screen(PlaceX(2) + 1));
        Assert.Equal(2, _field.cursorPosition);
        Assert.StartsWith("abcdefghij", _label.text);
    }

    [Fact]
    public void Limit_validation_and_saved_value()
    {
        _field.characterLimit = 4;
        _field.validation = InputValidation.Integer;
        _field.savedAs = "test.pin";
        Click(Screen(0));
        Type("1a2-345");
        // The 'a' and the inner '-' are refused and 5 exceeds the limit of four, leaving 1, 2, 3,
        // 4. In the next check a leading '-' is accepted.
        Assert.Equal("1234", _field.value);
        Assert.Equal("-12", _field.Validate("-1x2"));
        // Once the field has let go of focus, its value can be read from Preferences under the
        // savedAs key.
        Key(KeyCode.Escape);
        Assert.Equal("1234", Preferences.GetString("test.pin"));
    }
}
