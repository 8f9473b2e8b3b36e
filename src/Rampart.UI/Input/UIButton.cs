using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;

namespace Rampart.UI.Input;

/// <summary>
/// A clickable object: it tints its target widget for hover, press and disabled, and runs
/// <see cref="onClick"/> on "OnClick" while enabled. Disabling it turns its collider off, so it gets no events.
/// </summary>
public sealed class UIButton : Behaviour
{
    private Color? _normal;
    private bool _hovered;
    private bool _pressed;

    /// <summary>The object whose widget is tinted; this object when null.</summary>
    public SceneObject? tweenTarget;

    public Color hover = new(225 / 255f, 200 / 255f, 150 / 255f);
    public Color pressed = new(183 / 255f, 163 / 255f, 123 / 255f);
    public Color disabledColor = Color.gray;

    /// <summary>Seconds a colour change takes.</summary>
    public float duration = 0.2f;

    /// <summary>Run when the button is clicked.</summary>
    public readonly List<EventDelegate> onClick = [];

    /// <summary>The button whose click handlers are running.</summary>
    public static UIButton? current => UIState.current.currentButton;

    private SceneObject target => tweenTarget ?? sceneObject;

    /// <summary>The target's colour at rest (taken from the widget when first needed; white while there is none).</summary>
    public Color defaultColor
    {
        get
        {
            // Not kept before the widget exists: a button added first would reset its widget to white.
            if (_normal is null && target.GetComponent<UIWidget>() is { } widget) _normal = widget.color;
            return _normal ?? Color.white;
        }
        set
        {
            _normal = value;
            ShowState(immediate: true);
        }
    }

    /// <summary>Whether the button takes clicks; off shows the disabled colour and switches the collider off.</summary>
    public bool isEnabled
    {
        get => enabled && (GetComponent<BoxCollider>()?.enabled ?? true);
        set
        {
            if (GetComponent<BoxCollider>() is { } box) box.enabled = value;
            enabled = value;
            if (!value) _hovered = _pressed = false;
            ShowState(immediate: false);
        }
    }

    protected override void Awake() => _ = defaultColor;

    private void OnHover(bool isOver)
    {
        if (!isEnabled) return;
        _hovered = isOver;
        ShowState(immediate: false);
    }

    private void OnPress(bool isPressed)
    {
        if (!isEnabled) return;
        _pressed = isPressed;
        ShowState(immediate: false);
    }

    private void OnSelect(bool selected)
    {
        // Keys select without hovering: show the hover colour while selected that way.
        if (!isEnabled || UICamera.currentScheme != ControlScheme.Controller) return;
        _hovered = selected;
        ShowState(immediate: false);
    }

    private void OnClick()
    {
        var state = UIState.Of(sceneObject);
        if (!isEnabled || state.currentButton is not null) return;
        state.currentButton = this;
        try
        {
            EventDelegate.Execute(onClick);
        }
        finally
        {
            state.currentButton = null;
        }
    }

    private void ShowState(bool immediate)
    {
        if (target.GetComponent<UIWidget>() is null) return;
        // Read before the first tint, while the widget still shows its own colour.
        var rest = defaultColor;
        var color = !isEnabled ? disabledColor : _pressed ? pressed : _hovered ? hover : rest;
        TweenColor.Begin(target, immediate ? 0f : duration, color);
    }
}
