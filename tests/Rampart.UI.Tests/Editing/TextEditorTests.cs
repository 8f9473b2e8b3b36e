/*
 * Tests the text editor's keys, typing, word selection, length limit, clipboard and character
 * filters. Most tests write the editor's state as a string with marks: Parse turns such a string
 * into an editor, the test acts on it, and Show turns the result back for comparison. The fixture
 * supplies the running engine whose clipboard the copy and paste test reads and writes.
 */
using Rampart.Engine.Platform;
using Rampart.UI.Editing;

namespace Rampart.UI.Tests.Editing;

public sealed class TextEditorTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>"ab[cd|ef": the text with '[' at the anchor and '|' at the caret ('[' left out when nothing is selected).</summary>
    private static TextEditor Parse(string state)
    {
        // The marks are stripped to get the text, so a state needs one '|' and its text can hold
        // neither mark.
        var plain = state.Replace("[", "").Replace("|", "");
        var editor = new TextEditor();
        editor.SetText(plain);
        // Each index is counted with the other mark removed, so that it is a place in the plain
        // text: "he[ll|o" gives caret 4 and anchor 2.
        var caret = state.Replace("[", "").IndexOf('|');
        var anchor = state.Contains('[') ? state.Replace("|", "").IndexOf('[') : caret;
        editor.Select(anchor, caret);
        return editor;
    }

    private static string Show(TextEditor e)
    {
        // The caret mark goes in first and shifts what follows it by one, so a '[' behind the
        // caret needs one more: caret 2 and anchor 4 in "hello" give "he|ll[o".
        var s = e.text.Insert(e.caret, "|");
        return e.hasSelection ? s.Insert(e.selectionStart > e.caret ? e.selectionStart + 1 : e.selectionStart, "[") : s;
    }

    [Theory]
    [InlineData("hello|", "type:!", "hello!|")]
    [InlineData("he|llo", "Left Left", "|hello")]
    [InlineData("he|llo", "S-Right S-Right", "he[ll|o")]
    [InlineData("he[ll|o", "Left", "he|llo")]
    [InlineData("he[ll|o", "Right", "hell|o")]
    [InlineData("he[ll|o", "type:XY", "heXY|o")]
    [InlineData("he[ll|o", "Back", "he|o")]
    [InlineData("he|llo", "Back Back Back", "|llo")]
    [InlineData("he|llo", "Del", "he|lo")]
    [InlineData("hello|", "Del", "hello|")]
    [InlineData("hel|lo", "S-Home", "|hel[lo")]
    [InlineData("hel|lo", "S-End", "hel[lo|")]
    [InlineData("hel|lo", "Home type:> End type:<", ">hello<|")]
    [InlineData("he|llo", "C-A", "[hello|")]
    [InlineData("he|llo", "C-A type:x", "x|")]
    [InlineData("one two, th|ree", "C-Left C-Left", "one |two, three")]
    [InlineData("|one two, three", "C-Right C-Right", "one two|, three")]
    [InlineData("one two|", "S-C-Left", "one |two[")]
    [InlineData("ab|", "type:c\bd", "abd|")]
    [InlineData("ab|", "type:\n\t\u007f", "ab|")]
    [InlineData("a😀|b", "Left", "a|😀b")]
    [InlineData("a😀|b", "Back", "a|b")]
    [InlineData("a|😀b", "S-Right type:z", "az|b")]
    public void Keys_and_typing_edit_the_text_selection_and_caret(string before, string steps, string after)
    {
        var editor = Parse(before);
        // Steps are split at spaces, so typed text in the table can't contain one.
        foreach (var step in steps.Split(' '))
        {
            // Typing is handled before the modifiers are looked for, so that typed text is never
            // searched for "S-" or "C-". It may hold control characters: a backspace removes the
            // character before the caret, while newline, tab and delete add nothing.
            if (step.StartsWith("type:", StringComparison.Ordinal)) { editor.Type(step[5..]); continue; }
            // Shift has to come first when both are held, as in "S-C-Left".
            var shift = step.StartsWith("S-", StringComparison.Ordinal);
            var control = step.Contains("C-", StringComparison.Ordinal);
            var key = step.Replace("S-", "", StringComparison.Ordinal).Replace("C-", "", StringComparison.Ordinal) switch
            {
                "Left" => KeyCode.LeftArrow,
                "Right" => KeyCode.RightArrow,
                "Home" => KeyCode.Home,
                "End" => KeyCode.End,
                "Back" => KeyCode.Backspace,
                "Del" => KeyCode.Delete,
                var letter => Enum.Parse<KeyCode>(letter),
            };
            editor.ApplyKey(key, shift, control);
        }
        Assert.Equal(after, Show(editor));
    }

    [Theory]
    [InlineData("hello wor|ld", "hello [world|")]
    [InlineData("hello| world", "[hello| world")]
    [InlineData("hello |  world", "hello[   |world")]
    [InlineData("don't| stop", "[don't| stop")]
    [InlineData("a, |b", "a, [b|")]
    [InlineData("a,| b", "a,[ |b")]
    [InlineData("a|, b", "[a|, b")]
    [InlineData("|", "|")]
    public void A_word_is_selected_around_a_place(string before, string after)
    {
        var editor = Parse(before);
        // At a border the word wins over the space or comma beside it, whichever side it is on.
        // Between spaces the whole run of them is taken, an apostrophe counts as part of the word,
        // and an empty text selects nothing.
        editor.SelectWordAt(editor.caret);
        Assert.Equal(after, Show(editor));
    }

    [Fact]
    public void The_limit_keeps_the_text_right_of_the_caret_and_never_splits_a_pair()
    {
        var editor = Parse("ab|yz");
        // Four characters are there already, so just the first of "1234" fits, and "yz" is not
        // pushed out.
        editor.characterLimit = 5;
        editor.Type("1234");
        Assert.Equal("ab1|yz", Show(editor));
        // The emoji counts as two, six in all; cutting at five would halve it, so it is dropped
        // whole.
        editor.SetText("abcd😀");
        Assert.Equal("abcd", editor.text);
        // Zero doesn't cut the text, and SetText returns false because the text stays the same.
        editor.characterLimit = 0;
        Assert.False(editor.SetText("abcd"));
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_engines_clipboard()
    {
        var editor = Parse("one [two| three");
        // The last argument is control; copying leaves the text alone and so reports no outcome.
        Assert.Equal(EditOutcome.None, editor.ApplyKey(KeyCode.C, false, true));
        Assert.Equal("two", _ui.input.clipboard);
        editor.ApplyKey(KeyCode.X, false, true);
        Assert.Equal("one | three", Show(editor));
        // A pasted line break of two characters becomes a single space.
        _ui.input.clipboard = "big\r\nline";
        editor.ApplyKey(KeyCode.V, false, true);
        Assert.Equal("one big line| three", Show(editor));

        editor.copyAllowed = false;
        editor.SelectAll();
        _ui.input.clipboard = "kept";
        // With copying not allowed, a cut leaves both the clipboard and the selected text as they
        // were.
        editor.ApplyKey(KeyCode.X, false, true);
        Assert.Equal("kept", _ui.input.clipboard);
        Assert.Equal("one big line three", editor.text);
    }

    [Theory]
    [InlineData(InputValidation.Integer, "-12-3a4", "-1234")]
    [InlineData(InputValidation.Integer, "1-2", "12")]
    [InlineData(InputValidation.Float, "-1.5.2x", "-1.52")]
    [InlineData(InputValidation.Alphanumeric, "a b_C9!", "abC9")]
    [InlineData(InputValidation.Username, "Joe_Bloggs 42", "joebloggs42")]
    [InlineData(InputValidation.Name, "jOHN  o'neil o'x", "John O'neil Ox")]
    [InlineData(InputValidation.Filename, "a/b:c*d?.txt", "abcd?.txt")]
    [InlineData(InputValidation.None, "any [thing]", "any [thing]")]
    public void Validation_kinds_filter_each_character_against_the_text_so_far(InputValidation kind, string typed, string kept)
    {
        var editor = new TextEditor { filter = (text, pos, ch) => CharacterRules.Validate(kind, text, pos, ch) };
        // Typing one character at a time lets the filter judge each against what was kept before
        // it. A minus passes only at the start of an integer, a float takes one point, and a name
        // drops a second space in a row and a second apostrophe.
        foreach (var c in typed) editor.Type(c.ToString());
        Assert.Equal(kept, editor.text);
    }
}
