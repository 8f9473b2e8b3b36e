/*
 * Keeps one string, mValue, and two cursor indexes into it, and redraws label and caret from them.
 * Typing, pasting, deleting and cutting meet in Insert, which rebuilds the string around the
 * selection; code that assigns value goes through Validate instead. Both then run UpdateLabel and
 * ExecuteOnChange, in that order. UpdateLabel must write the label's text before PlaceOverlays
 * runs, because caret and highlight are placed from the layout that the text produces. OnSelect
 * only records the selection and its frame, and Update finishes taking focus on a later frame. The
 * static fields are shared by all fields, so that one event list runs at a time and one key acts
 * once a frame.
 */
using System.Numerics;
using System.Text;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Engine.Storage;
using Rampart.Engine.Templates;
using Rampart.Engine.Timing;
using Rampart.UI.Editing;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.chat;

/// <summary>
/// The chat's text field: an editable value shown through a <see cref="UIChatLabel"/>, so that "(name)" tokens of
/// the value show as pictures while they stay ordinary characters of it. It validates each character, keeps a
/// character limit, turns newlines into spaces, reports changes and submits through event lists, and can keep its
/// value in the stored preferences. On the desktop it takes typed characters, the input method's composition and
/// the usual editing keys (arrows, Home/End with Shift, Delete, Ctrl+A/C/X/V); a click or drag places the cursor
/// at the character under the pointer, and the caret and highlight are drawn at the cursor and over the selection.
/// </summary>
public class UIChatInput : Behaviour
{
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }

    /// <summary>
    /// Validate casts these numbers straight to InputValidation, so renumbering a member here
    /// changes which rule runs.
    /// </summary>
    public enum Validation { None = 0, Integer = 1, Float = 2, Alphanumeric = 3, Username = 4, Name = 5, Filename = 6 }

    public enum KeyboardType { Default = 0, ASCIICapable = 1, NumbersAndPunctuation = 2, URL = 3, NumberPad = 4, PhonePad = 5, NamePhonePad = 6, EmailAddress = 7 }

    public enum OnReturnKey { Default = 0, Submit = 1, NewLine = 2 }

    /// <summary>(text accepted so far, the new character's index, the character) → the character to add, or 0 to drop it.</summary>
    public delegate char OnValidate(string text, int charIndex, char addedChar);

    private const float BlinkSeconds = 0.5f;
    private const string CaretName = "Input Caret";
    private const string HighlightName = "Input Highlight";

    /// <summary>The field whose event list is running, else null.</summary>
    public static UIChatInput? current;

    /// <summary>The selected field, else null.</summary>
    public static UIChatInput? selection;

    /// <summary>
    /// The composition seen by the last Update; a difference from the current one is what makes
    /// Update redraw the field for the input method.
    /// </summary>
    private static string mLastIME = "";
    /// <summary>
    /// The frame in which OnKey last acted. It is shared so that a Tab which moves the selection to
    /// another field is not handled again there in the same frame.
    /// </summary>
    private static int mIgnoreKey;

    public UIChatLabel? label;
    public InputType inputType = InputType.Standard;
    public OnReturnKey onReturnKey = OnReturnKey.Default;
    public KeyboardType keyboardType = KeyboardType.Default;
    public bool hideInput;
    public bool selectAllTextOnFocus = true;
    public Validation validation = Validation.None;
    /// <summary>
    /// Counted in characters of the value, so a picture uses up the length of its whole token; zero
    /// or less means no limit.
    /// </summary>
    public int characterLimit;
    public string savedAs = "";
    public SceneObject? selectOnTab;
    public Color activeTextColor = Color.white;
    public Color caretColor = new(1f, 1f, 1f, 0.8f);
    public Color selectionColor = new(1f, 0.8745098f, 0.5529412f, 0.5f);
    public List<EventDelegate> onSubmit = [];
    public List<EventDelegate> onChange = [];
    /// <summary>
    /// When set, it replaces the validation rule altogether, and unlike that rule it also runs
    /// while the field is disabled.
    /// </summary>
    public OnValidate? onValidate;

    [SerializeField] protected string mValue = "";
    protected string mDefaultText = "";
    protected Color mDefaultColor = Color.white;
    protected float mPosition;
    protected bool mDoInit = true;
    /// <summary>
    /// Cleared by the first assignment that changes the value, so that Start does not load the
    /// stored text over one set by code before it.
    /// </summary>
    protected bool mLoadSavedValue = true;
    /// <summary>
    /// The end that stays put while a selection is extended; mSelectionEnd is the end that moves
    /// and carries the caret. Either may be the larger, so readers take the minimum and maximum.
    /// While text is being composed mSelectionEnd can lie beyond mValue.
    /// </summary>
    protected int mSelectionStart;
    protected int mSelectionEnd;
    protected UITexture? mHighlight;
    protected UITexture? mCaret;
    protected Texture? mBlankTex;
    protected float mNextBlink;
    /// <summary>
    /// The frame of a selection whose focus work Update still has to do, or -1 when none is
    /// waiting.
    /// </summary>
    protected int mSelectMe = -1;
    protected int mSelectTime = -1;
    private UICamera? mCam;
    private bool mCamLooked;
    /// <summary>
    /// Highlight boxes after the first: entry i - 1 holds box i, and mHighlight holds box 0.
    /// </summary>
    private readonly List<UITexture> mMoreHighlights = [];

    /// <summary>Forgets the shared selection and composition, as a fresh process has them.</summary>
    internal static void ResetShared()
    {
        current = null;
        selection = null;
        mLastIME = "";
        mIgnoreKey = 0;
    }

    public string value
    {
        get
        {
            Init();
            return mValue;
        }
        set
        {
            Init();
            var validated = Validate(value?.Replace('\n', ' '));
            // An unchanged value stops here, so a handler that assigns the same text again causes
            // no redraw and no event.
            if (validated == mValue) return;
            mValue = validated;
            mLoadSavedValue = false;
            // A selected field is not stored at this point but on Submit or SaveValue; its cursor
            // goes to the end because the old indexes may not fit the new text.
            if (!isSelected) SaveToPreferences(validated);
            else mSelectionStart = mSelectionEnd = validated.Length;
            UpdateLabel();
            ExecuteOnChange();
        }
    }

    public string defaultText
    {
        get
        {
            Init();
            return mDefaultText;
        }
        set
        {
            Init();
            mDefaultText = value ?? "";
            UpdateLabel();
        }
    }

    public Color defaultColor
    {
        get
        {
            Init();
            return mDefaultColor;
        }
        set
        {
            // Works before Init too: an unselected field writes the colour into its label, and
            // Init reads it back from there.
            mDefaultColor = value;
            if (!isSelected && label is not null) label.color = value;
        }
    }

    public bool isSelected
    {
        get => selection == this;
        set
        {
            // Only UICamera's selected object is changed here; the selection field itself is
            // assigned in OnSelect.
            if (value) UICamera.selectedObject = sceneObject;
            else if (isSelected) UICamera.selectedObject = null;
        }
    }

    public int cursorPosition
    {
        // An unselected field reports the end of its value and ignores writes.
        get => isSelected ? mSelectionEnd : value.Length;
        set => SetSelectionEnd(value);
    }

    public int selectionStart
    {
        get => isSelected ? mSelectionStart : value.Length;
        set
        {
            if (!isSelected) return;
            mSelectionStart = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    public int selectionEnd
    {
        get => isSelected ? mSelectionEnd : value.Length;
        set => SetSelectionEnd(value);
    }

    private void SetSelectionEnd(int end)
    {
        if (!isSelected) return;
        mSelectionEnd = Math.Clamp(end, 0, mValue.Length);
        UpdateLabel();
    }

    public UITexture? caret => mCaret;

    public bool inputShouldBeHidden => false;

    protected void Init()
    {
        // Without a label the flag stays set, so a later call tries again once there is one.
        if (!mDoInit || label is null) return;
        // Cleared before UpdateLabel, which calls Init itself and would otherwise recurse without
        // end.
        mDoInit = false;
        // The text designed into the label becomes the placeholder, so this has to be read before
        // anything of the value is written there.
        mDefaultText = label.text;
        mDefaultColor = label.color;
        mPosition = label.samplerLabelTrans?.localPosition.X ?? 0;
        UpdateLabel();
    }

    /// <summary>The text with every character passed through the rule (or <see cref="onValidate"/>) and cut to the limit.</summary>
    public string Validate(string? val)
    {
        if (string.IsNullOrEmpty(val)) return "";
        var sb = new StringBuilder(val.Length);
        foreach (var ch in val)
        {
            var c = Accept(sb, ch);
            if (c != 0) sb.Append(c);
        }
        // Cutting after the rule means dropped characters take no room: with a limit of 2 and an
        // onValidate that drops x, "xabc" gives "ab".
        if (characterLimit > 0 && sb.Length > characterLimit) sb.Length = characterLimit;
        return sb.ToString();
    }

    private char Accept(StringBuilder soFar, char ch)
    {
        if (onValidate is not null) return onValidate(soFar.ToString(), soFar.Length, ch);
        if (validation == Validation.None) return ch;
        var text = soFar.ToString();
        return Validate(text, text.Length, ch);
    }

    protected char Validate(string text, int pos, char ch) =>
        validation == Validation.None || !enabled ? ch : CharacterRules.Validate((InputValidation)(int)validation, text, pos, ch);

    /// <summary>Replaces the selection with <paramref name="text"/> (a backspace in it deletes), the cursor after it.</summary>
    protected virtual void Insert(string text)
    {
        // Both sides are taken before anything changes; what lies between them, the selection, is
        // left out of the rebuilt text.
        var left = GetLeftText();
        var right = GetRightText();
        var sb = new StringBuilder(left);
        foreach (var ch in text)
        {
            if (ch == '\b')
            {
                DoBackspace();
                continue;
            }
            // The text after the cursor is counted first and so is not pushed out. With a limit of
            // 5 and the cursor in the middle of "abcd", pasting "xyz" adds only x, giving "abxcd".
            if (characterLimit > 0 && right.Length + sb.Length >= characterLimit) break;
            var c = Accept(sb, ch);
            if (c != 0) sb.Append(c);
        }
        // Set before the right side is appended, which leaves the cursor just after the inserted
        // text.
        mSelectionStart = mSelectionEnd = sb.Length;
        // The right side is checked again because a rule may depend on the text before a
        // character, and that has just changed; characters can be dropped here.
        foreach (var ch in right)
        {
            var c = Accept(sb, ch);
            if (c != 0) sb.Append(c);
        }
        mValue = sb.ToString();
        UpdateLabel();
        ExecuteOnChange();
    }

    protected void DoBackspace()
    {
        if (mValue.Length == 0) return;
        if (mSelectionStart == mSelectionEnd)
        {
            // Moving the end back selects one character, which Insert then replaces with nothing:
            // "abc" with the cursor at 3 becomes the range 2 to 3 and leaves "ab". Removing the
            // ")" of a token this way turns its picture back into text.
            if (mSelectionStart < 1) return;
            mSelectionEnd--;
        }
        Insert("");
    }

    protected string GetLeftText()
    {
        // Bounds are limited to the value here and in GetRightText because a composition can push
        // mSelectionEnd past its end.
        var min = Math.Min(mSelectionStart, mSelectionEnd);
        return mValue.Length == 0 || min < 0 ? "" : mValue[..Math.Min(min, mValue.Length)];
    }

    protected string GetRightText()
    {
        var max = Math.Max(mSelectionStart, mSelectionEnd);
        return mValue.Length == 0 || max >= mValue.Length ? "" : mValue[Math.Max(max, 0)..];
    }

    protected string GetSelection()
    {
        if (mValue.Length == 0 || mSelectionStart == mSelectionEnd) return "";
        var min = Math.Clamp(Math.Min(mSelectionStart, mSelectionEnd), 0, mValue.Length);
        var max = Math.Clamp(Math.Max(mSelectionStart, mSelectionEnd), 0, mValue.Length);
        // Gives the exact characters, though a partly selected picture is highlighted whole: the
        // range 3 to 5 of "a (smile)" yields "sm".
        return mValue[min..max];
    }

    /// <summary>The character place under the pointer, from the chat label's layout (a picture counts as its token's characters).</summary>
    protected int GetCharUnderMouse()
    {
        if (label is null) return 0;
        // The layout's places are in the label's local space, so the pointer goes from screen to
        // world to local first.
        var local = label.transform.InverseTransformPoint(UIRoot.ScreenToWorld(Input.mousePosition));
        return ChatCaretLayout.IndexAt(label, new Vector2(local.X, local.Y), mValue.Length);
    }

    protected void ExecuteOnChange()
    {
        // A handler that changes this or another chat field does not start a second event list,
        // since current is shared; the text still changes.
        if (current is not null || !EventDelegate.IsValid(onChange)) return;
        current = this;
        try { EventDelegate.Execute(onChange); }
        finally { current = null; }
    }

    public void Submit()
    {
        if (!sceneObject.activeInHierarchy) return;
        Init();
        // Inside another event list the submit handlers are skipped, but the value is still stored
        // below.
        if (current is null)
        {
            current = this;
            try { EventDelegate.Execute(onSubmit); }
            finally { current = null; }
        }
        // Stored after the handlers, so a handler that clears the field also removes the stored
        // text.
        SaveToPreferences(mValue);
    }

    public void RemoveFocus() => isSelected = false;

    public void SaveValue() => SaveToPreferences(mValue);

    public void LoadValue()
    {
        if (string.IsNullOrEmpty(savedAs)) return;
        var designed = mValue.Replace("\\n", "\n");
        // Emptied first so that the setter sees any non-empty result as a change and shows it,
        // even when it equals the old value.
        mValue = "";
        value = Preferences.HasKey(savedAs) ? Preferences.GetString(savedAs) : designed;
    }

    protected void SaveToPreferences(string val)
    {
        if (string.IsNullOrEmpty(savedAs)) return;
        // An empty value removes the key, so the next LoadValue falls back to the designed text.
        if (string.IsNullOrEmpty(val)) Preferences.DeleteKey(savedAs);
        else Preferences.SetString(savedAs, val);
    }

    public void UpdateLabel()
    {
        if (label is null) return;
        Init();
        var selected = isSelected;
        var ime = Input.compositionString;
        var empty = mValue.Length == 0 && ime.Length == 0;
        label.color = empty && !selected ? mDefaultColor : activeTextColor;
        // The composition is only shown, not stored in mValue; its characters enter the value when
        // they arrive as typed ones.
        if (empty) label.text = selected ? "" : mDefaultText;
        else if (selected) label.text = mValue.Insert(Math.Min(mValue.Length, cursorPosition), ime);
        else label.text = mValue;

        if (!selected)
        {
            Cleanup();
            return;
        }
        mBlankTex ??= new Texture(2, 2, [255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255], "chat input blank");
        var hasSelection = mSelectionStart != mSelectionEnd;
        if (hasSelection) mHighlight = Overlay(mHighlight, HighlightName);
        mCaret = Overlay(mCaret, CaretName);
        // Restarting the interval at each redraw keeps the caret lit while the user types or moves
        // it.
        mNextBlink = Time.realtimeSinceStartup + BlinkSeconds;
        PlaceOverlays(hasSelection);
    }

    // A white texture widget on the label's object, drawn above everything of the label.
    private UITexture Overlay(UITexture? overlay, string overlayName)
    {
        // A new text makes UIChatLabel destroy the children beside its sampler, these overlays
        // included when the sampler sits directly under the label, so a widget kept from the last
        // call may be dead and is made anew.
        if (overlay is not { isAlive: true })
        {
            var o = new SceneObject(overlayName);
            o.layer = label!.sceneObject.layer;
            o.transform.SetParent(label.transform, worldPositionStays: false);
            overlay = o.AddComponent<UITexture>();
            overlay.depth = int.MaxValue;
        }
        overlay.pivot = Pivot.TopLeft;
        // Assigned on each call because Cleanup disposes of the texture while the widgets may live
        // on.
        overlay.texture = mBlankTex;
        overlay.MarkAsChanged();
        overlay.enabled = true;
        overlay.sceneObject.SetActive(true);
        return overlay;
    }

    private void PlaceOverlays(bool hasSelection)
    {
        var lineHeight = label!.samplerHeight;
        // An index past the last character gives the end of the last piece.
        var place = ChatCaretLayout.PlaceOf(label!, mSelectionEnd + (isSelected ? Input.compositionString.Length : 0));
        // Only the red, green and blue of caretColor count; the caret is drawn opaque.
        mCaret!.color = caretColor with { a = 1 };
        mCaret.transform.localPosition = new Vector3(place.X, place.Y, 0);
        mCaret.SetDimensions(2, (int)MathF.Round(lineHeight));

        var rects = hasSelection ? ChatCaretLayout.SelectionRects(label!, Math.Min(mSelectionStart, mSelectionEnd), Math.Max(mSelectionStart, mSelectionEnd)) : [];
        // Runs over the boxes needed and the widgets held, whichever are more, so leftovers get
        // turned off. Going from three boxes to one, the loop still makes three passes and
        // disables the second and third.
        for (var i = 0; i < Math.Max(rects.Count, mMoreHighlights.Count + 1); i++)
        {
            UITexture? h = i == 0 ? mHighlight : i - 1 < mMoreHighlights.Count ? mMoreHighlights[i - 1] : null;
            if (i >= rects.Count)
            {
                if (h is { isAlive: true }) h.enabled = false;
                continue;
            }
            h = Overlay(h, i == 0 ? HighlightName : $"{HighlightName} {i + 1}");
            if (i == 0) mHighlight = h;
            else if (i - 1 < mMoreHighlights.Count) mMoreHighlights[i - 1] = h;
            else mMoreHighlights.Add(h);
            h.color = selectionColor;
            // One below the caret's depth, so the caret stays visible on top; set after Overlay,
            // which gives a new widget the caret's depth.
            h.depth = int.MaxValue - 1;
            h.transform.localPosition = new Vector3(rects[i].x, rects[i].y, 0);
            // A box that rounds to no width is still drawn one unit wide.
            h.SetDimensions(Math.Max(1, (int)MathF.Round(rects[i].width)), (int)MathF.Round(rects[i].height));
        }
    }

    protected virtual void Cleanup()
    {
        // Widgets are only disabled, ready for the next selection; the texture is released and
        // made again by UpdateLabel.
        if (mHighlight is { isAlive: true }) mHighlight.enabled = false;
        foreach (var h in mMoreHighlights)
            if (h.isAlive) h.enabled = false;
        if (mCaret is { isAlive: true }) mCaret.enabled = false;
        mBlankTex?.Dispose();
        mBlankTex = null;
    }

    protected override void Start()
    {
        if (selectOnTab is not null)
        {
            // An existing UIKeyNavigation keeps its own target, and selectOnTab is then dropped.
            if (GetComponent<UIKeyNavigation>() is null) sceneObject.AddComponent<UIKeyNavigation>().onDown = selectOnTab;
            selectOnTab = null;
        }
        // A backslash and n typed into the designed text become a newline, which the setter turns
        // into a space.
        if (mLoadSavedValue && !string.IsNullOrEmpty(savedAs)) LoadValue();
        else value = mValue.Replace("\\n", "\n");
    }

    protected override void OnDisable() => Cleanup();

    private UICamera? Camera()
    {
        if (!mCamLooked)
        {
            // Marked before the search, so a layer without a camera is searched only once.
            mCamLooked = true;
            mCam = UICamera.FindCameraForLayer(sceneObject.layer);
        }
        return mCam is { isAlive: true } ? mCam : null;
    }

    protected virtual void OnSelect(bool selected)
    {
        if (selected)
        {
            mSelectTime = Time.frameCount;
            // Has to precede Init, whose UpdateLabel asks whether the field is selected.
            selection = this;
            Init();
            if (label is not null && sceneObject.activeInHierarchy) mSelectMe = Time.frameCount;
        }
        else
        {
            Init();
            if (label is not null && sceneObject.activeInHierarchy)
            {
                label.text = mValue.Length == 0 ? mDefaultText : mValue;
                if (mValue.Length == 0) label.color = mDefaultColor;
            }
            // Another field may have taken the selection already; its claim must not be cleared
            // here.
            if (selection == this) selection = null;
            UpdateLabel();
        }
    }

    protected override void Update()
    {
        // Characters that arrive in the frame of the selection are not typed into the field.
        if (!isSelected || mSelectTime == Time.frameCount) return;
        Init();
        var typed = Input.inputString;
        if (mSelectMe != -1 && mSelectMe != Time.frameCount)
        {
            mSelectMe = -1;
            mSelectionEnd = mValue.Length;
            mSelectionStart = selectAllTextOnFocus ? 0 : mSelectionEnd;
            if (label is not null) label.color = activeTextColor;
            // The input method's window goes where the text starts, y measured from the top of the screen.
            if (label?.samplerLabelTrans is { } sampler) Input.compositionPosition = UIRoot.WorldToScreen(sampler.position);
            UpdateLabel();
            // Characters already waiting go on to be inserted, replacing the whole text if it was
            // just selected.
            if (typed.Length == 0) return;
        }

        var ime = Input.compositionString;
        if (ime.Length == 0)
        {
            // Control characters, among them those of Backspace, Tab and Enter, are dropped
            // because these keys are read separately below. Each character is inserted by itself,
            // so two typed in one frame report two changes.
            foreach (var ch in typed)
                if (ch >= ' ' && ch is < '\uF700' or > '\uF703' && ch != '\u007F') Insert(ch.ToString());
        }
        if (ime != mLastIME)
        {
            // While composing, the end lies past the value by the composition's length; when the
            // composition is gone it returns to the start, leaving no selection.
            mSelectionEnd = ime.Length == 0 ? mSelectionStart : mValue.Length + ime.Length;
            mLastIME = ime;
            UpdateLabel();
            ExecuteOnChange();
        }
        EditingKeys();

        if (mCaret is { isAlive: true } && mNextBlink < Time.realtimeSinceStartup)
        {
            mNextBlink = Time.realtimeSinceStartup + BlinkSeconds;
            mCaret.enabled = !mCaret.enabled;
        }

        if (Camera() is { } cam)
        {
            foreach (var key in new[] { cam.submitKey0, cam.submitKey1 })
            {
                if (key == KeyCode.None || !Input.GetKeyDown(key)) continue;
                if (UICamera.currentTouch is not null) UICamera.SuppressClick();
                UICamera.currentKey = key;
                Submit();
            }
            // When the camera does not use the keyboard, the field passes Tab on itself, as the
            // key is released.
            if (!cam.useKeyboard && Input.GetKeyUp(KeyCode.Tab)) OnKey(KeyCode.Tab);
        }
    }

    // The desktop's editing keys, beyond what a phone keyboard does for the field.
    private void EditingKeys()
    {
        // Checked again because a change handler run earlier in this Update may have taken the
        // selection away.
        if (!isSelected) return;
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (Input.GetKeyDown(KeyCode.Backspace)) DoBackspace();
        if (Input.GetKeyDown(KeyCode.Delete) && mValue.Length > 0)
        {
            // With nothing selected the next character is selected first: "abc" with the cursor at
            // 1 becomes "ac". At the end of the text nothing happens.
            if (mSelectionStart == mSelectionEnd && mSelectionEnd < mValue.Length) mSelectionEnd++;
            if (mSelectionStart != mSelectionEnd) Insert("");
        }
        // Without Shift, an arrow collapses a selection to its edge on that side: from 2 to 5,
        // Left goes to 2 and Right to 5. Otherwise the end moves by one, and MoveCursor stops it
        // at the limits of the text.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCursor(mSelectionStart != mSelectionEnd && !shift ? Math.Min(mSelectionStart, mSelectionEnd) : mSelectionEnd - 1, shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCursor(mSelectionStart != mSelectionEnd && !shift ? Math.Max(mSelectionStart, mSelectionEnd) : mSelectionEnd + 1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCursor(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCursor(mValue.Length, shift);
        if (!control) return;
        if (Input.GetKeyDown(KeyCode.A))
        {
            mSelectionStart = 0;
            mSelectionEnd = mValue.Length;
            UpdateLabel();
        }
        if ((Input.GetKeyDown(KeyCode.C) || Input.GetKeyDown(KeyCode.X)) && GetSelection() is { Length: > 0 } selected)
        {
            Input.clipboard = selected;
            if (Input.GetKeyDown(KeyCode.X)) Insert("");
        }
        // The pair "\r\n" is replaced first so that a line break gives one space, not two. Insert
        // then applies the rule and the limit to the pasted text.
        if (Input.GetKeyDown(KeyCode.V) && Input.clipboard is { Length: > 0 } pasted) Insert(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
    }

    private void MoveCursor(int to, bool extend)
    {
        mSelectionEnd = Math.Clamp(to, 0, mValue.Length);
        if (!extend) mSelectionStart = mSelectionEnd;
        UpdateLabel();
    }

    protected virtual void OnKey(KeyCode key)
    {
        var frame = Time.frameCount;
        if (mIgnoreKey == frame) return;
        if (Camera() is { } cam && key != KeyCode.None && (key == cam.cancelKey0 || key == cam.cancelKey1))
        {
            mIgnoreKey = frame;
            isSelected = false;
            return;
        }
        if (key != KeyCode.Tab) return;
        // Set before the navigation runs, since that may select another field which could get the
        // same Tab.
        mIgnoreKey = frame;
        isSelected = false;
        GetComponent<UIKeyNavigation>()?.OnKey(KeyCode.Tab);
    }

    protected virtual void OnPress(bool pressed)
    {
        if (!pressed || !isSelected || label is null || UICamera.currentScheme is not (ControlScheme.Mouse or ControlScheme.Touch)) return;
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // The end moves first and the start follows it; with Shift the start stays, so the press
        // extends the selection.
        selectionEnd = GetCharUnderMouse();
        if (!shift) selectionStart = selectionEnd;
    }

    protected virtual void OnDrag(Vector2 delta)
    {
        if (label is null || UICamera.currentScheme is not (ControlScheme.Mouse or ControlScheme.Touch)) return;
        // Only the end moves, so the selection stretches from where the press put the start; the
        // setter ignores an unselected field.
        selectionEnd = GetCharUnderMouse();
    }
}
