using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Templates;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Controls;

/// <summary>
/// Shows a value from 0 to 1 as the part of a track that its foreground covers: a filled sprite takes the value as
/// its fill amount, any other widget is resized over the part of the track (the background's rectangle, or the
/// foreground's own size at first). An optional thumb sits at the value's end. With <see cref="numberOfSteps"/>
/// above 1 the value snaps to that many evenly spaced values. <see cref="onChange"/> runs after every change.
/// </summary>
public class UIProgressBar : Behaviour
{
    /// <summary>Which way the value grows.</summary>
    public enum FillDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    [SerializeField] private float _value = 1f;
    [SerializeField] private int _steps;
    [SerializeField] private FillDirection _direction;
    [SerializeField] private UIWidget? _foreground;
    private Vector4? _foregroundFull;
    private bool _shown;
    private readonly HashSet<SceneObject> _listened = [];

    /// <summary>The widget that shows the value.</summary>
    public UIWidget? foregroundWidget
    {
        get => _foreground;
        set { _foreground = value; _foregroundFull = null; ForceUpdate(); }
    }

    /// <summary>The track: its rectangle is the whole range, and presses on it (for sliders) set the value.</summary>
    public UIWidget? backgroundWidget;

    /// <summary>An object put at the value's end along the track (a slider's knob).</summary>
    public Transform? thumb;

    /// <summary>Run after the value changed; <see cref="current"/> is the bar meanwhile.</summary>
    public readonly List<EventDelegate> onChange = [];

    /// <summary>Run when a drag of the player's ends.</summary>
    public Action? onDragFinished;

    /// <summary>The bar whose change list is running, else null.</summary>
    public static UIProgressBar? current => UIState.current.currentBar;

    public FillDirection fillDirection
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; ForceUpdate(); } }
    }

    public bool isHorizontal => _direction is FillDirection.LeftToRight or FillDirection.RightToLeft;

    public bool isInverted => _direction is FillDirection.RightToLeft or FillDirection.TopToBottom;

    /// <summary>Above 1, the number of values the bar takes (0, 1/(n-1), …, 1); else any value.</summary>
    public int numberOfSteps
    {
        get => _steps;
        set
        {
            if (_steps == value) return;
            var before = this.value;
            _steps = value;
            ForceUpdate();
            if (this.value != before) ExecuteOnChange();
        }
    }

    /// <summary>The value, 0..1 (snapped to the steps).</summary>
    public float value
    {
        get => Snap(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The alpha of the foreground, background and thumb widgets together.</summary>
    public float alpha
    {
        get => _foreground?.alpha ?? backgroundWidget?.alpha ?? 1f;
        set
        {
            if (_foreground is not null) _foreground.alpha = value;
            if (backgroundWidget is not null) backgroundWidget.alpha = value;
            if (thumb?.sceneObject.GetComponent<UIWidget>() is { } w) w.alpha = value;
        }
    }

    /// <summary>Sets the value; with <paramref name="notify"/> the change list runs when it changed.</summary>
    public void Set(float newValue, bool notify)
    {
        var before = Snap(_value);
        _value = float.IsNaN(newValue) ? 0f : Math.Clamp(newValue, 0f, 1f);
        var after = Snap(_value);
        if (before == after && _shown) return;
        ForceUpdate();
        if (notify && before != after) ExecuteOnChange();
    }

    private void ExecuteOnChange()
    {
        var state = UIState.Of(sceneObject);
        if (state.currentBar is not null) return;
        state.currentBar = this;
        try { EventDelegate.Execute(onChange); }
        finally { state.currentBar = null; }
    }

    /// <summary>Shows the current value on the foreground and the thumb.</summary>
    public virtual void ForceUpdate()
    {
        if (isDestroyed) return;
        _shown = true;
        var (from, to) = ShownRange();
        if (_foreground is UIBasicSprite { type: SpriteType.Filled } filled)
        {
            // A straight fill runs the bar's way; a radial one (a ring of progress) keeps its own.
            if (filled.fillDirection is Sprites.FillDirection.Horizontal or Sprites.FillDirection.Vertical)
            {
                filled.fillDirection = isHorizontal ? Sprites.FillDirection.Horizontal : Sprites.FillDirection.Vertical;
                filled.invert = isInverted;
            }
            filled.fillAmount = to - from;
        }
        else if (_foreground is not null && TrackRect() is { } track)
        {
            var (a, b) = isInverted ? (1 - to, 1 - from) : (from, to);
            var rect = isHorizontal
                ? new Vector4(Lerp(track.X, track.Z, a), track.Y, Lerp(track.X, track.Z, b), track.W)
                : new Vector4(track.X, Lerp(track.Y, track.W, a), track.Z, Lerp(track.Y, track.W, b));
            SetRect(_foreground, rect);
        }
        if (thumb is not null && TrackRect() is { } t && TrackSpace() is { } space)
        {
            var along = isInverted ? 1 - ThumbPosition() : ThumbPosition();
            var local = isHorizontal ? new Vector3(Lerp(t.X, t.Z, along), (t.Y + t.W) / 2, 0) : new Vector3((t.X + t.Z) / 2, Lerp(t.Y, t.W, along), 0);
            var world = space.TransformPoint(local);
            thumb.position = new Vector3(world.X, world.Y, thumb.position.Z);
        }
    }

    /// <summary>The part of the track the foreground covers, 0..1 from the start of the fill.</summary>
    protected virtual (float from, float to) ShownRange() => (0f, value);

    /// <summary>Where the thumb sits, 0..1 from the start of the fill.</summary>
    protected virtual float ThumbPosition() => value;

    /// <summary>The value under a window pixel: its place along the track, 0..1 from the start of the fill.</summary>
    public float ScreenToValue(Vector2 screen)
    {
        if (TrackRect() is not { } t || TrackSpace() is not { } space) return value;
        var local = space.InverseTransformPoint(UIRoot.ScreenToWorld(screen));
        var along = isHorizontal ? (local.X - t.X) / Math.Max(1e-3f, t.Z - t.X) : (local.Y - t.Y) / Math.Max(1e-3f, t.W - t.Y);
        along = Math.Clamp(along, 0f, 1f);
        return isInverted ? 1 - along : along;
    }

    protected override void Start()
    {
        ForceUpdate();
        ListenToParts();
    }

    protected override void Update() => ListenToParts();

    /// <summary>True for bars the player sets with the pointer (sliders, scroll bars).</summary>
    protected virtual bool isInteractive => false;

    /// <summary>A press (true) or release on the bar, its foreground or its thumb, at a window pixel.</summary>
    protected virtual void PointerPressed(bool pressed, Vector2 screen) { }

    /// <summary>A drag on the bar, its foreground or its thumb, now at a window pixel.</summary>
    protected virtual void PointerDragged(Vector2 screen) { }

    // The foreground and the thumb may have colliders of their own: their presses and drags work the bar too.
    private void ListenToParts()
    {
        if (!isInteractive) return;
        Listen(_foreground?.sceneObject);
        Listen(thumb?.sceneObject);
    }

    private void Listen(SceneObject? part)
    {
        if (part is null || part == sceneObject || _listened.Contains(part)) return;
        _listened.Add(part);
        var listener = UIEventListener.Get(part);
        listener.onPress += (_, pressed) => OnPress(pressed);
        listener.onDrag += (_, delta) => OnDrag(delta);
        listener.onDragEnd += _ => OnDragEnd();
    }

    // Protected, not private: messages reach the handlers of base classes only when derived classes can see them.
    protected void OnPress(bool pressed)
    {
        // Submit keys press the selected bar too, with no pointer press under way: those leave the value alone.
        if (isInteractive && enabled && UICamera.currentTouch is { pressed: not null } touch) PointerPressed(pressed, touch.position);
    }

    protected void OnDrag(Vector2 delta)
    {
        if (isInteractive && enabled && UICamera.currentTouch is { } touch) PointerDragged(touch.position);
    }

    protected void OnDragEnd()
    {
        if (isInteractive) onDragFinished?.Invoke();
    }

    protected float Snap(float v)
    {
        if (_steps <= 1) return v;
        var n = _steps - 1;
        return MathF.Round(v * n) / n;
    }

    /// <summary>The space the track and the foreground are measured in: the foreground's parent, else the background's.</summary>
    private Transform? TrackSpace() => _foreground?.transform.parent ?? backgroundWidget?.transform.parent ?? (backgroundWidget ?? _foreground)?.transform;

    /// <summary>The whole track (left, bottom, right, top) in the track space.</summary>
    private Vector4? TrackRect()
    {
        if (TrackSpace() is not { } space) return null;
        if (backgroundWidget is { } background)
        {
            var corners = background.worldCorners;
            var a = space.InverseTransformPoint(corners[0]);
            var b = space.InverseTransformPoint(corners[2]);
            return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        // Without a track, the foreground's first size is the whole range.
        return _foregroundFull ??= _foreground is { } f ? RectInParent(f) : null;
    }

    private static Vector4 RectInParent(UIWidget w)
    {
        var d = w.drawingDimensions;
        var p = w.transform.localPosition;
        var s = w.transform.localScale;
        return new Vector4(p.X + d.X * s.X, p.Y + d.Y * s.Y, p.X + d.Z * s.X, p.Y + d.W * s.Y);
    }

    private static void SetRect(UIWidget w, Vector4 rect)
    {
        var s = w.transform.localScale;
        var width = (rect.Z - rect.X) / (s.X == 0 ? 1 : s.X);
        var height = (rect.W - rect.Y) / (s.Y == 0 ? 1 : s.Y);
        w.SetDimensions((int)MathF.Round(width), (int)MathF.Round(height));
        var p = w.pivotOffset;
        w.transform.localPosition = new Vector3(rect.X + p.X * w.width * s.X, rect.Y + p.Y * w.height * s.Y, w.transform.localPosition.Z);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
