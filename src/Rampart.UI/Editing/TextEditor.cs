using System.Text;
using Rampart.Engine.Platform;
using Rampart.Engine.Timing;
using EngineInput = Rampart.Engine.Platform.Input;

namespace Rampart.UI.Editing;

/// <summary>
/// The editing of one line of text, shared by the toolkit's text fields: the text, a selection from
/// <see cref="selectionStart"/> (the anchor) to <see cref="selectionEnd"/> (the caret), insertion that replaces
/// the selection through a character filter and a length limit, deletion, caret moves with or without Shift,
/// and Ctrl+A/C/X/V with the system clipboard through the engine's input. Indices are UTF-16 positions; the
/// caret never stops inside a surrogate pair. It knows nothing of drawing: fields map indices to positions with
/// <see cref="LabelCaretLayout"/>.
/// </summary>
public sealed class TextEditor
{
    private string _text = "";
    private int _anchor;
    private int _caret;

    /// <summary>Most UTF-16 units the text may hold; 0 or less for no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Decides each new character: (text accepted so far, its length, the character) to the character to add, or 0 to drop it. Null takes every character.</summary>
    public Func<string, int, char, char>? filter { get; set; }

    /// <summary>False keeps the text off the clipboard (password fields): copy and cut do nothing.</summary>
    public bool copyAllowed { get; set; } = true;

    public string text => _text;

    /// <summary>Where the selection began (the anchor).</summary>
    public int selectionStart => _anchor;

    /// <summary>The caret, the end of the selection that moves.</summary>
    public int selectionEnd => _caret;

    public int caret => _caret;

    public bool hasSelection => _anchor != _caret;

    public int selectionMin => Math.Min(_anchor, _caret);

    public int selectionMax => Math.Max(_anchor, _caret);

    public string selectedText => _text[selectionMin..selectionMax];

    /// <summary>Replaces the whole text (filtered and limited); the caret goes to its end. True when the text changed.</summary>
    public bool SetText(string? value)
    {
        var filtered = Limit(Filter("", value ?? ""), characterLimit);
        var changed = filtered != _text;
        _text = filtered;
        _anchor = _caret = _text.Length;
        return changed;
    }

    /// <summary>Sets the selection (clamped into the text, off the middle of surrogate pairs).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Snap(anchor);
        _caret = Snap(caret);
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Selects the word at an index (letters and digits), or the run of spaces or the one other character there.</summary>
    public void SelectWordAt(int index)
    {
        var i = Snap(index);
        // At the end of a word, the word before the caret.
        if (i == _text.Length || (i > 0 && !IsWordPart(_text[i]) && IsWordPart(_text[i - 1]))) i = Math.Max(0, i - 1);
        if (_text.Length == 0) return;
        Func<char, bool> same = IsWordPart(_text[i]) ? IsWordPart : char.IsWhiteSpace(_text[i]) ? char.IsWhiteSpace : _ => false;
        var start = i;
        var end = i + 1;
        while (start > 0 && same(_text[start - 1])) start--;
        while (end < _text.Length && same(_text[end])) end++;
        Select(start, end);
    }

    /// <summary>The start of the word before an index (over any spaces and other characters first).</summary>
    private int WordStartBefore(int index)
    {
        var i = Math.Clamp(index, 0, _text.Length);
        while (i > 0 && !IsWordPart(_text[i - 1])) i--;
        while (i > 0 && IsWordPart(_text[i - 1])) i--;
        return i;
    }

    /// <summary>The end of the word after an index (over any spaces and other characters first).</summary>
    private int WordEndAfter(int index)
    {
        var i = Math.Clamp(index, 0, _text.Length);
        while (i < _text.Length && !IsWordPart(_text[i])) i++;
        while (i < _text.Length && IsWordPart(_text[i])) i++;
        return i;
    }

    private static bool IsWordPart(char c) => char.IsLetterOrDigit(c) || char.IsSurrogate(c) || c == '_' || c == '\'';

    /// <summary>Puts the caret at an index; with <paramref name="extend"/> the anchor stays, else the selection collapses there.</summary>
    public void MoveCaret(int index, bool extend)
    {
        _caret = Snap(index);
        if (!extend) _anchor = _caret;
    }

    /// <summary>
    /// Replaces the selection with <paramref name="value"/>, character by character through the filter, until the
    /// limit is reached; the caret follows the inserted text. True when the text changed.
    /// </summary>
    public bool Insert(string value)
    {
        var left = _text[..selectionMin];
        var right = _text[selectionMax..];
        var room = characterLimit > 0 ? characterLimit - left.Length - right.Length : int.MaxValue;
        var inserted = Filter(left, value, room);
        var result = left + inserted + right;
        var changed = result != _text;
        _text = result;
        _anchor = _caret = left.Length + inserted.Length;
        return changed;
    }

    /// <summary>Deletes the selection, or the character before the caret.</summary>
    public bool Backspace()
    {
        if (!hasSelection)
        {
            if (_caret == 0) return false;
            _anchor = Step(_caret, -1);
        }
        return Insert("");
    }

    /// <summary>Deletes the selection, or the character after the caret.</summary>
    public bool Delete()
    {
        if (!hasSelection)
        {
            if (_caret == _text.Length) return false;
            _anchor = Step(_caret, 1);
        }
        return Insert("");
    }

    /// <summary>Copies the selection to the clipboard; false when nothing is selected or copying is not allowed.</summary>
    public bool Copy()
    {
        if (!hasSelection || !copyAllowed) return false;
        EngineInput.clipboard = selectedText;
        return true;
    }

    public bool Cut() => Copy() && Insert("");

    /// <summary>Inserts the clipboard's text, with its line breaks as spaces (the field holds one line).</summary>
    public bool Paste()
    {
        var pasted = EngineInput.clipboard;
        if (string.IsNullOrEmpty(pasted)) return false;
        return Insert(pasted.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\r', ' ').Replace('\n', ' '));
    }

    /// <summary>
    /// Applies one key: arrows, Home and End (Shift extends the selection), Backspace, Delete, and with Control
    /// the arrows by words, A (all), C (copy), X (cut) and V (paste).
    /// </summary>
    public EditOutcome ApplyKey(KeyCode key, bool shift, bool control)
    {
        var before = (_anchor, _caret);
        var changed = false;
        switch (key)
        {
            case KeyCode.LeftArrow when control:
                MoveCaret(WordStartBefore(_caret), shift);
                break;
            case KeyCode.RightArrow when control:
                MoveCaret(WordEndAfter(_caret), shift);
                break;
            case KeyCode.LeftArrow:
                MoveCaret(hasSelection && !shift ? selectionMin : Step(_caret, -1), shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(hasSelection && !shift ? selectionMax : Step(_caret, 1), shift);
                break;
            case KeyCode.Home or KeyCode.UpArrow:
                MoveCaret(0, shift);
                break;
            case KeyCode.End or KeyCode.DownArrow:
                MoveCaret(_text.Length, shift);
                break;
            case KeyCode.Backspace:
                changed = Backspace();
                break;
            case KeyCode.Delete:
                changed = Delete();
                break;
            case KeyCode.A when control:
                SelectAll();
                break;
            case KeyCode.C when control:
                Copy();
                break;
            case KeyCode.X when control:
                changed = Cut();
                break;
            case KeyCode.V when control:
                changed = Paste();
                break;
        }
        return changed ? EditOutcome.Changed : before != (_anchor, _caret) ? EditOutcome.Moved : EditOutcome.None;
    }

    /// <summary>
    /// Applies typed text: a backspace character deletes, other control characters (line breaks among them) and
    /// the platform's private arrow-key characters are dropped, everything else is inserted.
    /// </summary>
    public EditOutcome Type(string typed)
    {
        var outcome = EditOutcome.None;
        var run = new StringBuilder();
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (Flush()) outcome = EditOutcome.Changed;
                if (Backspace()) outcome = EditOutcome.Changed;
            }
            else if (c >= ' ' && c != '\u007f' && c is not (>= '\uf700' and <= '\uf703')) run.Append(c);
        }
        if (Flush()) outcome = EditOutcome.Changed;
        return outcome;

        bool Flush()
        {
            if (run.Length == 0) return false;
            var changed = Insert(run.ToString());
            run.Clear();
            return changed;
        }
    }

    /// <summary>Applies this frame's keys and typed text from the engine's input; Backspace as a key counts only when the typed text carries none.</summary>
    public EditOutcome ApplyFrameInput()
    {
        var shift = EngineInput.GetKey(KeyCode.LeftShift) || EngineInput.GetKey(KeyCode.RightShift);
        var control = EngineInput.GetKey(KeyCode.LeftControl) || EngineInput.GetKey(KeyCode.RightControl);
        var typed = EngineInput.inputString;
        var outcome = Type(control ? "" : typed);
        var now = Time.realtimeSinceStartupAsDouble;
        foreach (var key in EditKeys)
        {
            if (!EngineInput.GetKeyDown(key)) continue;
            if (RepeatingKeys.Contains(key)) (_repeatKey, _nextRepeat) = (key, now + RepeatDelay);
            // The window reports a backspace both as a key and as a typed character.
            if (key == KeyCode.Backspace && typed.Contains('\b')) continue;
            var step = ApplyKey(key, shift, control);
            if (step > outcome) outcome = step;
        }
        if (_repeatKey != KeyCode.None && !EngineInput.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
        // A held caret key or Delete repeats after a moment, whatever the system's own key repeat does.
        while (_repeatKey != KeyCode.None && now >= _nextRepeat)
        {
            _nextRepeat += RepeatInterval;
            var step = ApplyKey(_repeatKey, shift, control);
            if (step > outcome) outcome = step;
        }
        return outcome;
    }

    /// <summary>Seconds a caret key or Delete is held before it repeats, and between repeats.</summary>
    public const double RepeatDelay = 0.5, RepeatInterval = 1.0 / 30;

    private static readonly KeyCode[] RepeatingKeys = [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Delete];
    private KeyCode _repeatKey;
    private double _nextRepeat;

    private static readonly KeyCode[] EditKeys =
    [
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End, KeyCode.Backspace, KeyCode.Delete,
        KeyCode.A, KeyCode.C, KeyCode.X, KeyCode.V,
    ];

    /// <summary>Text filtered character by character after <paramref name="accepted"/>, at most <paramref name="room"/> units; surrogate pairs pass or drop whole.</summary>
    private string Filter(string accepted, string value, int room = int.MaxValue)
    {
        var sb = new StringBuilder(accepted);
        for (var i = 0; i < value.Length; i++)
        {
            var pair = char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
            var units = pair ? 2 : 1;
            if (sb.Length - accepted.Length + units > room) break;
            var first = Accept(sb, value[i]);
            if (pair)
            {
                i++;
                if (first == '\0') continue;
                sb.Append(first);
                var second = Accept(sb, value[i]);
                if (second == '\0') sb.Length--;
                else sb.Append(second);
            }
            else if (first != '\0' && !char.IsSurrogate(first))
            {
                sb.Append(first);
            }
        }
        return sb.ToString(accepted.Length, sb.Length - accepted.Length);
    }

    private char Accept(StringBuilder sb, char c) => filter is null ? c : filter(sb.ToString(), sb.Length, c);

    private static string Limit(string value, int limit)
    {
        if (limit <= 0 || value.Length <= limit) return value;
        var cut = limit;
        if (char.IsLowSurrogate(value[cut]) && char.IsHighSurrogate(value[cut - 1])) cut--;
        return value[..cut];
    }

    private int Snap(int index)
    {
        var i = Math.Clamp(index, 0, _text.Length);
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private int Step(int index, int direction)
    {
        var i = Math.Clamp(index + direction, 0, _text.Length);
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i += direction;
        return i;
    }
}
