using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Timing;
using Rampart.UI.Controls;
using Rampart.UI.Input;
using Rampart.UI.Widgets;

namespace Rampart.UI.Scrolling;

/// <summary>
/// Lets the player drag the content of a clipping panel: it moves the panel's object and shifts the clip
/// offset back, so the region stays and the content slides under it. With momentum the content glides on
/// after the release; restricted to the panel, it springs back so the content never leaves the region.
/// Items forward their drags here with <see cref="UIDragScrollView"/>.
/// </summary>
public sealed class UIScrollView : Behaviour
{
    private UIPanel? _panel;
    private bool _pressed;
    private Vector3 _momentum;
    private bool _dragStarted;

    public ScrollMovement movement = ScrollMovement.Vertical;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;

    /// <summary>Keep the content inside the panel's region.</summary>
    public bool restrictWithinPanel = true;

    /// <summary>Do not move when the content fits the region.</summary>
    public bool disableDragIfFits;

    /// <summary>How much of the drag speed carries on after the release.</summary>
    public float momentumAmount = 35f;

    /// <summary>How fast the glide slows down.</summary>
    public float dampenStrength = 9f;

    /// <summary>Local units moved per wheel step.</summary>
    public float scrollWheelFactor = 40f;

    /// <summary>Strength of the spring that brings the content back inside.</summary>
    public float springStrength = 13f;

    public Action? onDragStarted;
    public Action? onDragFinished;

    private UIProgressBar? _horizontalBar;
    private UIProgressBar? _verticalBar;
    private EventDelegate? _barListener;
    private bool _movingFromBar;

    /// <summary>A bar that shows and sets how far the content is scrolled sideways (a scroll bar also shows how much is in view).</summary>
    public UIProgressBar? horizontalScrollBar
    {
        get => _horizontalBar;
        set => Bind(ref _horizontalBar, value);
    }

    /// <summary>A bar that shows and sets how far the content is scrolled down (0 at the top).</summary>
    public UIProgressBar? verticalScrollBar
    {
        get => _verticalBar;
        set => Bind(ref _verticalBar, value);
    }

    public UIPanel panel => _panel ??= GetComponent<UIPanel>() ?? throw new InvalidOperationException($"scroll view '{name}' needs a UIPanel on its object");

    /// <summary>True while a drag is under way.</summary>
    public bool isDragging => _pressed && _dragStarted;

    /// <summary>The current glide speed (local units per second); set to zero to stop the glide.</summary>
    public Vector3 currentMomentum
    {
        get => _momentum;
        set => _momentum = value;
    }

    public bool canMoveHorizontally => movement is ScrollMovement.Horizontal or ScrollMovement.Unrestricted;

    public bool canMoveVertically => movement is ScrollMovement.Vertical or ScrollMovement.Unrestricted;

    /// <summary>The box of every widget under the panel, in the panel's local space: (min, max).</summary>
    public (Vector2 min, Vector2 max) bounds => UIMath.CalculateRelativeWidgetBounds(transform, transform);

    /// <summary>The clip region without the softness band, in the panel's local space: (min, max).</summary>
    private (Vector2 min, Vector2 max) Region()
    {
        var c = panel.finalClipRegion;
        var soft = panel.clipping == UIDrawClipping.SoftClip ? panel.clipSoftness : Vector2.Zero;
        var half = new Vector2(c.Z, c.W) / 2 - soft;
        var centre = new Vector2(c.X, c.Y);
        return (centre - half, centre + half);
    }

    public bool shouldMoveHorizontally => bounds.max.X - bounds.min.X > Region().max.X - Region().min.X + 0.001f;

    public bool shouldMoveVertically => bounds.max.Y - bounds.min.Y > Region().max.Y - Region().min.Y + 0.001f;

    /// <summary>True when dragging would move anything: the content is larger than the region on an axis it moves along.</summary>
    public bool shouldMove =>
        !disableDragIfFits || (canMoveHorizontally && shouldMoveHorizontally) || (canMoveVertically && shouldMoveVertically);

    /// <summary>Moves the content (the panel's object) by a local offset, keeping the clip region in place.</summary>
    public void MoveRelative(Vector3 relative)
    {
        transform.localPosition += relative;
        panel.clipOffset -= new Vector2(relative.X, relative.Y);
        if (!_movingFromBar) UpdateScrollbars();
    }

    /// <summary>Shows on the bound bars how far the content is scrolled and how much of it is in view.</summary>
    public void UpdateScrollbars()
    {
        if (_horizontalBar is null && _verticalBar is null) return;
        var (bMin, bMax) = bounds;
        var (rMin, rMax) = Region();
        var (x, y) = dragAmount;
        if (_horizontalBar is { } h) ShowOnBar(h, x, bMax.X - bMin.X, rMax.X - rMin.X);
        if (_verticalBar is { } v) ShowOnBar(v, y, bMax.Y - bMin.Y, rMax.Y - rMin.Y);
    }

    /// <summary>Scrolls the content to a place: 0 shows its left or top edge, 1 its right or bottom edge.</summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        var (bMin, bMax) = bounds;
        var (rMin, rMax) = Region();
        var relative = Vector3.Zero;
        if (canMoveHorizontally && bMax.X - bMin.X > rMax.X - rMin.X)
            relative.X = rMin.X - (bMin.X + Math.Clamp(x, 0f, 1f) * (bMax.X - bMin.X - (rMax.X - rMin.X)));
        if (canMoveVertically && bMax.Y - bMin.Y > rMax.Y - rMin.Y)
            relative.Y = rMax.Y - (bMax.Y - Math.Clamp(y, 0f, 1f) * (bMax.Y - bMin.Y - (rMax.Y - rMin.Y)));
        _momentum = Vector3.Zero;
        if (GetComponent<SpringPanel>() is { } spring) spring.enabled = false;
        _movingFromBar = !updateScrollbars;
        try { MoveRelative(relative); }
        finally { _movingFromBar = false; }
    }

    private void Bind(ref UIProgressBar? slot, UIProgressBar? bar)
    {
        if (slot == bar) return;
        _barListener ??= new EventDelegate(OnScrollBar);
        slot?.onChange.Remove(_barListener);
        slot = bar;
        if (bar is null) return;
        if (!bar.onChange.Contains(_barListener)) bar.onChange.Add(_barListener);
        UpdateScrollbars();
    }

    private static void ShowOnBar(UIProgressBar bar, float amount, float content, float region)
    {
        if (bar is UIScrollBar scrollBar) scrollBar.barSize = content > 0 ? Math.Min(1f, region / content) : 1f;
        bar.Set(amount, notify: false);
    }

    private void OnScrollBar()
    {
        // An axis without a bar stays where it is.
        var (x, y) = dragAmount;
        SetDragAmount(_horizontalBar?.value ?? x, _verticalBar?.value ?? y, updateScrollbars: false);
    }

    /// <summary>How far the content is scrolled on each axis: 0 at its left or top edge, 1 at its right or bottom edge.</summary>
    public (float x, float y) dragAmount
    {
        get
        {
            var (bMin, bMax) = bounds;
            var (rMin, rMax) = Region();
            var freeX = bMax.X - bMin.X - (rMax.X - rMin.X);
            var freeY = bMax.Y - bMin.Y - (rMax.Y - rMin.Y);
            return (freeX > 0.001f ? (rMin.X - bMin.X) / freeX : 0f, freeY > 0.001f ? (bMax.Y - rMax.Y) / freeY : 0f);
        }
    }

    /// <summary>
    /// How far the content must move to sit inside the region: content larger than the region must cover it,
    /// smaller content goes to the region's top-left.
    /// </summary>
    public Vector3 CalculateConstrainOffset()
    {
        var (bMin, bMax) = bounds;
        var (cMin, cMax) = Region();
        var offset = Vector3.Zero;
        if (canMoveHorizontally)
        {
            if (bMax.X - bMin.X <= cMax.X - cMin.X || cMin.X < bMin.X) offset.X = cMin.X - bMin.X;
            else if (cMax.X > bMax.X) offset.X = cMax.X - bMax.X;
        }
        if (canMoveVertically)
        {
            if (bMax.Y - bMin.Y <= cMax.Y - cMin.Y || cMax.Y > bMax.Y) offset.Y = cMax.Y - bMax.Y;
            else if (cMin.Y < bMin.Y) offset.Y = cMin.Y - bMin.Y;
        }
        return offset;
    }

    /// <summary>Brings the content inside the region, at once or with the spring; false when it was inside already.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var offset = CalculateConstrainOffset();
        if (offset.LengthSquared() < 0.0001f) return false;
        if (instant)
        {
            MoveRelative(offset);
            _momentum = Vector3.Zero;
        }
        else
        {
            SpringPanel.Begin(sceneObject, transform.localPosition + offset, springStrength);
        }
        return true;
    }

    /// <summary>Puts the content back at its start (top-left in the region) and stops any motion.</summary>
    public void ResetPosition()
    {
        _momentum = Vector3.Zero;
        if (GetComponent<SpringPanel>() is { } spring) spring.enabled = false;
        var (bMin, bMax) = bounds;
        var (cMin, cMax) = Region();
        var offset = new Vector3(canMoveHorizontally ? cMin.X - bMin.X : 0, canMoveVertically ? cMax.Y - bMax.Y : 0, 0);
        MoveRelative(offset);
    }

    /// <summary>A press starts (true) or ends (false) a possible drag.</summary>
    public void Press(bool pressed)
    {
        if (!isActiveAndEnabled) return;
        if (pressed)
        {
            _pressed = true;
            _dragStarted = false;
            _momentum = Vector3.Zero;
            if (GetComponent<SpringPanel>() is { } spring) spring.enabled = false;
            return;
        }
        _pressed = false;
        if (dragEffect == DragEffect.None) _momentum = Vector3.Zero;
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring && RestrictWithinBounds(instant: false)) _momentum = Vector3.Zero;
        else if (restrictWithinPanel && dragEffect != DragEffect.MomentumAndSpring) RestrictWithinBounds(instant: true);
        // Last, so that a handler that moves the content (centring on a child) has the final word.
        if (_dragStarted)
        {
            _dragStarted = false;
            onDragFinished?.Invoke();
        }
    }

    /// <summary>Moves the content with a drag of <paramref name="delta"/> window pixels (y up).</summary>
    public void Drag(Vector2 delta)
    {
        if (!isActiveAndEnabled || !_pressed || !shouldMove) return;
        if (!_dragStarted)
        {
            _dragStarted = true;
            onDragStarted?.Invoke();
        }
        var scale = transform.parent?.lossyScale ?? Vector3.One;
        // Under a parent scaled to nothing (a popup scaling in) the content cannot follow the pointer: it stays.
        var offset = new Vector3(canMoveHorizontally && scale.X != 0 ? delta.X / scale.X : 0,
            canMoveVertically && scale.Y != 0 ? delta.Y / scale.Y : 0, 0);
        // Past the content's edge the drag moves at half speed, so the edge feels elastic.
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring && CalculateConstrainOffset().LengthSquared() > 0.0001f) offset *= 0.5f;
        MoveRelative(offset);
        var dt = MathF.Max(Time.unscaledDeltaTime, 1e-4f);
        _momentum = Vector3.Lerp(_momentum, offset / dt * (momentumAmount / 100f), 0.67f);
        if (restrictWithinPanel && dragEffect != DragEffect.MomentumAndSpring) RestrictWithinBounds(instant: true);
    }

    /// <summary>Wheel steps move the content along its axis (vertical first).</summary>
    public void Scroll(float delta)
    {
        if (!isActiveAndEnabled || !shouldMove) return;
        if (GetComponent<SpringPanel>() is { } spring) spring.enabled = false;
        var step = -delta * scrollWheelFactor;
        _momentum += canMoveVertically ? new Vector3(0, step, 0) * 4f : new Vector3(-step, 0, 0) * 4f;
    }

    protected override void LateUpdate()
    {
        if (_pressed || dragEffect == DragEffect.None || _momentum.LengthSquared() < 0.01f) return;
        var dt = Time.unscaledDeltaTime;
        MoveRelative(_momentum * dt);
        _momentum *= MathF.Exp(-dampenStrength * dt);
        if (restrictWithinPanel && CalculateConstrainOffset().LengthSquared() > 0.0001f)
        {
            if (dragEffect == DragEffect.MomentumAndSpring) RestrictWithinBounds(instant: false);
            else RestrictWithinBounds(instant: true);
            _momentum = Vector3.Zero;
        }
        if (_momentum.LengthSquared() < 0.01f) _momentum = Vector3.Zero;
    }

    protected override void Start() => UpdateScrollbars();

    protected override void OnDisable()
    {
        // A disabled view gets no release: drop the press and the glide, so it does not resume either later.
        _pressed = false;
        _momentum = Vector3.Zero;
        if (!_dragStarted) return;
        _dragStarted = false;
        onDragFinished?.Invoke();
    }

    private void OnPress(bool pressed) => Press(pressed);

    private void OnDrag(Vector2 delta) => Drag(delta);

    private void OnScroll(float delta) => Scroll(delta);
}
