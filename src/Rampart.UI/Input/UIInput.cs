using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Engine.Storage;
using Rampart.Engine.Templates;
using Rampart.Engine.Timing;
using Rampart.UI.Editing;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;
using EngineInput = Rampart.Engine.Platform.Input;

namespace Rampart.UI.Input;

/// <summary>
/// A one-line text field shown through a <see cref="UILabel"/>. It takes the focus when clicked or selected by
/// key navigation; then typed characters, Backspace, Delete, the arrows, Home and End (Shift selects), Ctrl+A/C/X/V
/// with the system clipboard edit it, a double click selects a word, Return submits and Escape lets go. The caret blinks at its place in the
/// text and the selection is highlighted over its glyphs; text wider than the label scrolls to keep the caret in
/// view. Put a box collider on the field's object (the input camera only sees colliders).
/// </summary>
public sealed class UIInput : Behaviour
{
    /// <summary>How the text is entered and shown.</summary>
    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,

        /// <summary>Shown as asterisks and kept off the clipboard.</summary>
        Password = 2,
    }

    private readonly TextEditor _editor = new();
    private readonly LabelCaretLayout _layout = new();
    private readonly List<float> _offsets = [];
    [SerializeField] private UILabel? _label;
    private bool _initialised;
    private string _defaultText = "";
    private Color _defaultColor = Color.white;
    [SerializeField] private InputType _inputType;
    private int _scroll;
    private UITexture? _caret;
    private UITexture? _highlight;
    private double _nextBlink;
    private bool _loaded;
    private string _composition = "";

    /// <summary>The label that shows the text; the field does nothing without one.</summary>
    public UILabel? label
    {
        get => _label;
        set
        {
            if (_label == value) return;
            _label = value;
            _initialised = false;
            Init();
            UpdateLabel();
        }
    }

    public InputType inputType
    {
        get => _inputType;
        set
        {
            _inputType = value;
            UpdateLabel();
        }
    }

    /// <summary>The built-in character rule, used unless <see cref="onValidate"/> is set.</summary>
    public InputValidation validation = InputValidation.None;

    /// <summary>When set, decides every new character instead of <see cref="validation"/>: (text so far, its length, character) to the character to add, or 0 to drop it.</summary>
    public Func<string, int, char, char>? onValidate;

    /// <summary>Most UTF-16 units the value may hold; 0 or less for no limit.</summary>
    public int characterLimit;

    /// <summary>On focus, select the whole text rather than put the caret at its end.</summary>
    public bool selectAllTextOnFocus = true;

    /// <summary>The preferences key the value is kept under; empty keeps nothing.</summary>
    public string savedAs = "";

    /// <summary>The label's colour while there is text or while the field has the focus.</summary>
    public Color activeTextColor = Color.white;

    public Color caretColor = new(1f, 1f, 1f, 0.8f);

    public Color selectionColor = new(1f, 0.8745098f, 0.5529412f, 0.5f);

    /// <summary>Seconds the caret stays shown, and then hidden, while blinking.</summary>
    public float caretBlinkInterval = 0.5f;

    /// <summary>Run when Return is pressed in the field (or <see cref="Submit"/> is called).</summary>
    public readonly List<EventDelegate> onSubmit = [];

    /// <summary>Run after every change of the value.</summary>
    public readonly List<EventDelegate> onChange = [];

    /// <summary>The field whose event list is running, else null.</summary>
    public static UIInput? current => UIState.current.currentInput;

    /// <summary>The field that has the focus (the input camera's selected object), else null.</summary>
    public static UIInput? selection => UICamera.selectedObject?.GetComponent<UIInput>();

    /// <summary>The editing core: text, selection and caret, for fields built on this one.</summary>
    public TextEditor editor => _editor;

    /// <summary>The text shown while the value is empty and the field has no focus (the label's own text at first).</summary>
    public string defaultText
    {
        get { Init(); return _defaultText; }
        set { Init(); _defaultText = value ?? ""; UpdateLabel(); }
    }

    /// <summary>The label's colour while it shows <see cref="defaultText"/>.</summary>
    public Color defaultColor
    {
        get { Init(); return _defaultColor; }
        set { Init(); _defaultColor = value; UpdateLabel(); }
    }

    /// <summary>The text; line breaks become spaces, then the character rule and the limit apply.</summary>
    public string value
    {
        get { Init(); return _editor.text; }
        set
        {
            Init();
            _loaded = true;
            var text = (value ?? "").Replace("\r\n", " ", StringComparison.Ordinal).Replace('\r', ' ').Replace('\n', ' ');
            SyncEditor();
            if (!_editor.SetText(text)) return;
            if (!isSelected) SaveValue();
            UpdateLabel();
            ExecuteOnChange();
        }
    }

    /// <summary>True while the field has the focus (it is the input camera's selected object).</summary>
    public bool isSelected
    {
        get => !isDestroyed && UICamera.selectedObject is { } selected && selected == sceneObject;
        set
        {
            if (value) UICamera.selectedObject = sceneObject;
            else if (isSelected) UICamera.selectedObject = null;
        }
    }

    /// <summary>The caret's index; the value's length while the field has no focus.</summary>
    public int cursorPosition
    {
        get => isSelected ? _editor.caret : value.Length;
        set { if (isSelected) { _editor.MoveCaret(value, extend: false); ShowEdit(); } }
    }

    /// <summary>Where the selection began; the value's length while the field has no focus.</summary>
    public int selectionStart
    {
        get => isSelected ? _editor.selectionStart : value.Length;
        set { if (isSelected) { _editor.Select(value, _editor.selectionEnd); ShowEdit(); } }
    }

    /// <summary>The moving end of the selection (the caret).</summary>
    public int selectionEnd
    {
        get => isSelected ? _editor.selectionEnd : value.Length;
        set { if (isSelected) { _editor.Select(_editor.selectionStart, value); ShowEdit(); } }
    }

    /// <summary>The caret widget while the field has had the focus, else null.</summary>
    public UITexture? caret => _caret;

    /// <summary>The selection highlight widget while the field has had the focus, else null.</summary>
    public UITexture? highlight => _highlight;

    /// <summary>Applies the character rule to a whole text, as setting <see cref="value"/> would.</summary>
    public string Validate(string? text)
    {
        var check = new TextEditor { filter = ValidateCharacter, characterLimit = characterLimit };
        check.SetText(text);
        return check.text;
    }

    /// <summary>Runs <see cref="onSubmit"/> (unless another field's list is running) and keeps the value.</summary>
    public void Submit()
    {
        if (!sceneObject.activeInHierarchy) return;
        Init();
        RunEvent(onSubmit);
        SaveValue();
    }

    /// <summary>Takes the focus away from the field.</summary>
    public void RemoveFocus() => isSelected = false;

    /// <summary>Stores the value under <see cref="savedAs"/> (an empty value deletes the key).</summary>
    public void SaveValue()
    {
        if (string.IsNullOrEmpty(savedAs)) return;
        if (_editor.text.Length == 0) Preferences.DeleteKey(savedAs);
        else Preferences.SetString(savedAs, _editor.text);
    }

    /// <summary>Takes the value stored under <see cref="savedAs"/>, when there is one.</summary>
    public void LoadValue()
    {
        if (string.IsNullOrEmpty(savedAs) || !Preferences.HasKey(savedAs)) return;
        value = Preferences.GetString(savedAs);
    }

    /// <summary>Shows the value (or the default text) in the label, with the caret and the highlight while focused.</summary>
    public void UpdateLabel()
    {
        if (_label is null || !Init()) return;
        var selected = isSelected;
        var text = _editor.text;
        if (text.Length == 0 && !selected)
        {
            _label.text = _defaultText;
            _label.color = _defaultColor;
            _scroll = 0;
            HideOverlays();
            return;
        }
        // Text an input method is composing shows in place of the selection, the caret after it, until committed.
        var composing = selected ? _composition : "";
        var (from, to) = (_editor.selectionMin, _editor.selectionMax);
        var display = composing.Length > 0 ? text[..from] + composing + text[to..] : text;
        var caretAt = composing.Length > 0 ? from + composing.Length : _editor.caret;
        if (composing.Length > 0) from = to = caretAt;
        var shown = _inputType == InputType.Password ? new string('*', display.Length) : display;
        var (start, end) = VisibleRange(shown, selected ? caretAt : 0, selected);
        _label.text = shown[start..end];
        _label.color = activeTextColor;
        if (!selected)
        {
            HideOverlays();
            return;
        }
        _layout.Update(_label, _label.text);
        PlaceOverlays(start, end, caretAt, from, to);
    }

    /// <summary>Hands the settings (which templates and scripts write as plain fields) to the editing core before it edits.</summary>
    private void SyncEditor()
    {
        _editor.characterLimit = characterLimit;
        _editor.copyAllowed = _inputType != InputType.Password;
        // Without a rule every character passes, and the core need not show the rule the text so far.
        _editor.filter = onValidate is null && validation == InputValidation.None ? null : ValidateCharacter;
    }

    private char ValidateCharacter(string text, int pos, char ch)
    {
        if (onValidate is not null) return onValidate(text, pos, ch);
        return validation == InputValidation.None || !enabled ? ch : CharacterRules.Validate(validation, text, pos, ch);
    }

    /// <summary>Takes the label's own text and colour as the default ones, once a label is there.</summary>
    private bool Init()
    {
        if (_initialised) return true;
        if (_label is null) return false;
        _initialised = true;
        _defaultText = _label.text;
        _defaultColor = _label.color;
        // The field's text is the player's: brackets are characters, not markup; it keeps one line in its width.
        _label.supportEncoding = false;
        if (_label.overflowMethod is Overflow.ResizeFreely or Overflow.ResizeHeight) _label.overflowMethod = Overflow.ClampContent;
        _label.maxLineCount = 1;
        return true;
    }

    protected override void Start()
    {
        if (!_loaded) LoadValue();
        UpdateLabel();
    }

    protected override void Update()
    {
        if (_label is null || !isSelected) return;
        var composition = EngineInput.compositionString;
        if (composition != _composition)
        {
            _composition = composition;
            ShowEdit();
        }
        // While an input method composes, the keys are its own; what it commits arrives as typed text.
        if (composition.Length == 0)
        {
            SyncEditor();
            var outcome = _editor.ApplyFrameInput();
            if (outcome == EditOutcome.Changed) ExecuteOnChange();
            if (outcome != EditOutcome.None) ShowEdit();
            if (EngineInput.GetKeyDown(KeyCode.Return) || EngineInput.GetKeyDown(KeyCode.KeypadEnter)) Submit();
        }
        if (_caret is not null && Time.realtimeSinceStartupAsDouble >= _nextBlink)
        {
            _nextBlink = Time.realtimeSinceStartupAsDouble + caretBlinkInterval;
            _caret.enabled = !_caret.enabled;
        }
    }

    protected override void OnDisable() => HideOverlays();

    private void OnSelect(bool selected)
    {
        if (_label is null || !Init()) return;
        if (selected)
        {
            // A click focuses at the clicked place; keys focus on the whole text (or its end).
            // The place is read from the text as shown before the focus (which may scroll a long text).
            if (UICamera.currentTouch is { } touch && touch.pressed == sceneObject) _editor.MoveCaret(IndexUnderPointer(), extend: false);
            else if (selectAllTextOnFocus) _editor.SelectAll();
            else _editor.MoveCaret(_editor.text.Length, extend: false);
            ShowEdit();
            return;
        }
        SaveValue();
        UpdateLabel();
    }

    private void OnPress(bool pressed)
    {
        // Submit keys press the selected object too: only the pointer's own press places the caret.
        if (!pressed || _label is null || UICamera.currentTouch is not { } touch || touch.pressed != sceneObject) return;
        var now = Time.realtimeSinceStartupAsDouble;
        var second = now - _lastPress.time <= DoubleClickSeconds && Vector2.Distance(touch.position, _lastPress.position) <= DoubleClickPixels;
        _lastPress = second ? (double.NegativeInfinity, touch.position) : (now, touch.position);
        if (!isSelected) return;
        var shift = EngineInput.GetKey(KeyCode.LeftShift) || EngineInput.GetKey(KeyCode.RightShift);
        var index = IndexUnderPointer();
        if (second && !shift) _editor.SelectWordAt(index);
        else _editor.MoveCaret(index, shift);
        ShowEdit();
    }

    /// <summary>Two presses this close in time (seconds) and place (pixels) select the word under them.</summary>
    public const double DoubleClickSeconds = 0.35;

    public const float DoubleClickPixels = 4f;

    private (double time, Vector2 position) _lastPress = (double.NegativeInfinity, default);

    private void OnDrag(Vector2 delta)
    {
        if (_label is null || !isSelected) return;
        _editor.MoveCaret(IndexUnderPointer(), extend: true);
        ShowEdit();
    }

    private void OnKey(KeyCode key)
    {
        if (key == KeyCode.Escape && isSelected) RemoveFocus();
    }

    /// <summary>Shows an edit or a caret move at once, with the caret visible from now on for a full interval.</summary>
    private void ShowEdit()
    {
        _nextBlink = Time.realtimeSinceStartupAsDouble + caretBlinkInterval;
        UpdateLabel();
    }

    private void ExecuteOnChange()
    {
        if (onChange.Count > 0) RunEvent(onChange);
    }

    /// <summary>Runs an event list with this field as <see cref="current"/>, unless a field's list is running already.</summary>
    private void RunEvent(List<EventDelegate> list)
    {
        var state = UIState.Of(sceneObject);
        if (state.currentInput is not null) return;
        state.currentInput = this;
        try { EventDelegate.Execute(list); }
        finally { state.currentInput = null; }
    }

    /// <summary>The text index under the pointer, from the label's layout of what it shows.</summary>
    private int IndexUnderPointer()
    {
        if (_label is null) return 0;
        var pointer = UICamera.currentTouch?.position ?? EngineInput.mousePosition;
        var local = _label.transform.InverseTransformPoint(UIRoot.ScreenToWorld(pointer));
        _layout.Update(_label, _label.text);
        return _scroll + _layout.IndexAt(local.X);
    }

    /// <summary>
    /// The part of the shown text that fits the label's width: from the scroll position, moved so that the caret
    /// stays in view, and pulled back when there is room at the end.
    /// </summary>
    private (int start, int end) VisibleRange(string shown, int caretIndex, bool selected)
    {
        var label = _label!;
        TextLayout.CaretOffsets(shown, label.GetSettings() with { maxWidth = 0, maxHeight = 0 }, _offsets);
        var room = label.width;
        var n = shown.Length;
        var start = selected ? Math.Min(_scroll, n) : 0;
        if (caretIndex < start) start = caretIndex;
        while (start < caretIndex && _offsets[caretIndex] - _offsets[start] > room) start = Next(shown, start);
        while (start > 0 && _offsets[n] - _offsets[Previous(shown, start)] <= room) start = Previous(shown, start);
        var end = start;
        while (end < n && _offsets[Next(shown, end)] - _offsets[start] <= room) end = Next(shown, end);
        _scroll = start;
        return (start, end);
    }

    private static int Next(string s, int i) => i + (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1);

    private static int Previous(string s, int i) => i - (i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? 2 : 1);

    /// <summary>Puts the caret and the highlight over the shown part (<paramref name="start"/> to <paramref name="end"/>) of the text.</summary>
    private void PlaceOverlays(int start, int end, int caretAt, int selectionFrom, int selectionTo)
    {
        var label = _label!;
        var height = (int)MathF.Round(_layout.top - _layout.bottom);
        _caret ??= Overlay("Input Caret");
        _caret.color = caretColor;
        _caret.depth = label.depth + 2;
        _caret.SetDimensions(2, height);
        var caretX = _layout.XOf(Math.Clamp(caretAt - start, 0, end - start));
        _caret.transform.localPosition = new Vector3(caretX - 1, _layout.bottom, 0);
        _caret.enabled = true;
        // The input method's candidate window opens at the caret (window pixels, from the top left).
        EngineInput.compositionPosition = UIRoot.WorldToScreen(label.transform.TransformPoint(new Vector3(caretX, _layout.bottom, 0)));

        var from = Math.Clamp(selectionFrom - start, 0, end - start);
        var to = Math.Clamp(selectionTo - start, 0, end - start);
        if (to > from)
        {
            _highlight ??= Overlay("Input Highlight");
            _highlight.color = selectionColor;
            _highlight.depth = label.depth + 1;
            var x0 = _layout.XOf(from);
            _highlight.SetDimensions((int)MathF.Round(_layout.XOf(to) - x0), height);
            _highlight.transform.localPosition = new Vector3(x0, _layout.bottom, 0);
            _highlight.enabled = true;
        }
        else if (_highlight is not null) _highlight.enabled = false;
    }

    private UITexture Overlay(string overlayName)
    {
        var o = new SceneObject(overlayName);
        o.layer = _label!.sceneObject.layer;
        o.transform.SetParent(_label.transform, worldPositionStays: false);
        var texture = o.AddComponent<UITexture>();
        texture.texture = Texture.white;
        texture.pivot = Pivot.BottomLeft;
        return texture;
    }

    private void HideOverlays()
    {
        if (_caret is { isDestroyed: false }) _caret.enabled = false;
        if (_highlight is { isDestroyed: false }) _highlight.enabled = false;
    }
}
