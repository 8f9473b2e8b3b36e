using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.UI.Input;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.behaviours;

/// <summary>
/// An item the player drags with the pointer. While it is dragged its click (an <see cref="IntButton"/>, else a
/// toolkit button, else its collider) is off and its panel draws one step higher; on release it reports its
/// <see cref="number"/> and where it was dropped.
/// </summary>
public sealed class IntDragDropItem : Behaviour
{
    /// <summary>Kept for screens that set it; dragging starts on the toolkit's drag threshold.</summary>
    public float pressAndHoldDelay = 1f;

    /// <summary>The item's own scale on screen: a drag moves it by the pointer's delta divided by this.</summary>
    public float scale = 0.8f;

    public int number = 1;

    /// <summary>Called at the end of a drag with <see cref="number"/> and the item's local position.</summary>
    public Action<int, Vector3>? onDragEnd;

    private BoxCollider? _collider;
    private UIButton? _button;
    private IntButton? _intButton;
    private UIPanel? _panel;
    private UIRoot? _root;
    private bool _dragging;

    public bool isDragging => _dragging;

    protected override void Awake() => _collider = GetComponent<BoxCollider>();

    protected override void Start()
    {
        _button = GetComponent<UIButton>();
        _intButton = GetComponent<IntButton>();
        _panel = GetComponent<UIPanel>();
    }

    private void OnDragStart()
    {
        if (!enabled || _dragging) return;
        _dragging = true;
        SetClickable(false);
        if (_panel is not null) _panel.depth += 1;
        _root = FindRoot();
        if (GetComponent<TweenPosition>() is { } tween) tween.enabled = false;
        if (GetComponent<SpringPosition>() is { } spring) spring.enabled = false;
    }

    private void OnDrag(Vector2 delta)
    {
        if (!_dragging || !enabled) return;
        var adjustment = _root?.pixelSizeAdjustment ?? 1f;
        transform.localPosition += new Vector3(delta.X, delta.Y, 0) * adjustment / scale;
    }

    private void OnDragEnd()
    {
        if (!enabled || !_dragging) return;
        _dragging = false;
        SetClickable(true);
        if (_panel is not null) _panel.depth -= 1;
        onDragEnd?.Invoke(number, transform.localPosition);
    }

    private void SetClickable(bool on)
    {
        if (_intButton is not null) _intButton.enabled = on;
        else if (_button is not null) _button.isEnabled = on;
        else if (_collider is not null) _collider.enabled = on;
    }

    private UIRoot? FindRoot()
    {
        for (var t = transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<UIRoot>() is { } root) return root;
        return null;
    }
}
