using System.Numerics;
using Rampart.Engine;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Platform;
using Rampart.UI.Widgets;
using EngineInput = Rampart.Engine.Platform.Input;

namespace Rampart.UI.Input;

/// <summary>
/// The UI's input: finds the object under the pointer through the engine's box colliders (seen by an
/// orthographic camera on this object, one world unit per window pixel) and sends it events by name:
/// "OnHover" (bool), "OnPress" (bool), "OnSelect" (bool), "OnClick", "OnDragStart", "OnDrag" (delta in pixels,
/// y up), "OnDragEnd", "OnScroll" (wheel steps), "OnKey" (key, to the selected object). Submit keys press and
/// click the selected object. Put it on an object in front of the UI (for example at z = -1000 under the root).
/// </summary>
public sealed class UICamera : Behaviour
{
    private static readonly List<UICamera> Live = [];
    private static SceneObject? _selected;
    private static readonly PointerState Mouse = new();
    private static bool _dispatching;
    private static SceneObject? _hovered;

    // The object a submit key pressed, until the key's release.
    private static SceneObject? _keyPressed;

    /// <summary>Layers whose colliders receive events.</summary>
    public int eventReceiverMask = Physics.AllLayers;

    public bool useMouse = true;
    public bool useKeyboard = true;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float mouseDragThreshold = 4f;

    /// <summary>A release further than this from the press (in pixels) after a drag is not a click.</summary>
    public float mouseClickThreshold = 10f;

    public KeyCode submitKey0 = KeyCode.Return;
    public KeyCode submitKey1 = KeyCode.KeypadEnter;
    public KeyCode cancelKey0 = KeyCode.Escape;
    public KeyCode cancelKey1 = KeyCode.None;

    private Camera? _camera;

    /// <summary>Every enabled input camera; the first one handles the input.</summary>
    public static IReadOnlyList<UICamera> list => Live;

    /// <summary>The input camera that handles input, or null.</summary>
    public static UICamera? current => Live.Count > 0 ? Live[0] : null;

    /// <summary>The engine camera the hit tests go through.</summary>
    public Camera cachedCamera => _camera ??= GetComponent<Camera>() ?? sceneObject.AddComponent<Camera>();

    /// <summary>The key being handled (or last handled).</summary>
    public static KeyCode currentKey { get; set; }

    public static ControlScheme currentScheme { get; set; } = ControlScheme.Mouse;

    /// <summary>The last ray cast's hit.</summary>
    public static RaycastHit lastHit { get; private set; }

    /// <summary>The world point of the last hit.</summary>
    public static Vector3 lastWorldPosition { get; private set; }

    /// <summary>The window pixel of the last pointer event.</summary>
    public static Vector2 lastEventPosition { get; private set; }

    /// <summary>The object under the pointer.</summary>
    public static SceneObject? hoveredObject => _hovered;

    /// <summary>True when the pointer is over an object that takes events.</summary>
    public static bool isOverUI => _hovered is not null;

    /// <summary>The pointer while an event of it is being sent or while it is pressed; null otherwise.</summary>
    public static PointerState? currentTouch => _dispatching || Mouse.pressed is not null ? Mouse : null;

    /// <summary>True while the pointer drags something.</summary>
    public static bool isDragging => Mouse.dragStarted && Mouse.pressed is not null;

    /// <summary>
    /// The selected object; changing it sends "OnSelect" false to the old and true to the new one. An object that
    /// was destroyed or hidden is not selected, so keys do not reach it.
    /// </summary>
    public static SceneObject? selectedObject
    {
        get => _selected is { isAlive: true, activeInHierarchy: true } ? _selected : null;
        set
        {
            if (_selected == value) return;
            var old = _selected;
            _selected = value;
            if (old is { isAlive: true }) Notify(old, "OnSelect", false);
            if (value is not null && _selected == value) Notify(value, "OnSelect", true);
        }
    }

    /// <summary>Keeps the current pointer's coming release from sending "OnClick".</summary>
    public static void SuppressClick()
    {
        if (currentTouch is { } touch) touch.clickSuppressed = true;
    }

    /// <summary>The input camera that sees a layer, or null.</summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        foreach (var c in Live)
            if ((c.cachedCamera.cullingMask & c.eventReceiverMask & (1 << layer)) != 0) return c;
        return null;
    }

    /// <summary>Sends an event to an object's components by name; nothing happens for null or a destroyed object, and a handler's exception is logged.</summary>
    public static void Notify(SceneObject? target, string eventName, object? argument = null)
    {
        if (target is not { isAlive: true }) return;
        var wasDispatching = _dispatching;
        _dispatching = true;
        try
        {
            target.SendMessage(eventName, argument);
        }
        catch (Exception ex)
        {
            // A failing handler must not leave the pointer half-processed (pressed with no release).
            ConsoleLog.Exception(ex, $"'{target.name}' {eventName}");
        }
        finally
        {
            _dispatching = wasDispatching;
        }
    }

    /// <summary>
    /// The object under a window pixel: of the colliders hit, the one whose widget draws on top (panel depth,
    /// then widget depth), else the nearest; hits outside their panel's clip region do not count.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        var camera = cachedCamera;
        var ray = camera.ScreenPointToRay(screenPoint);
        var hits = Physics.RaycastAll(ray, camera.farClipPlane - camera.nearClipPlane, camera.cullingMask & eventReceiverMask);
        var found = false;
        (int panel, int widget, float distance) best = default;
        foreach (var candidate in hits)
        {
            var widget = candidate.collider.GetComponent<UIWidget>();
            var panel = widget?.panel ?? UIPanel.Find(candidate.collider.transform);
            if (panel is not null && !panel.IsVisible(candidate.point)) continue;
            var key = (panel?.depth ?? int.MinValue, widget?.depth ?? int.MinValue, candidate.distance);
            if (found && (key.Item1, key.Item2).CompareTo((best.panel, best.widget)) < 0) continue;
            if (found && (key.Item1, key.Item2) == (best.panel, best.widget) && key.distance >= best.distance) continue;
            best = key;
            hit = candidate;
            found = true;
        }
        return found;
    }

    protected override void Awake()
    {
        cachedCamera.nearClipPlane = 0.1f;
        cachedCamera.farClipPlane = 10000f;
        FitCamera();
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable()
    {
        Live.Remove(this);
        if (Live.Count > 0) return;
        // No input camera is left to see the release: end the press, drag and hover now, without a click, so
        // that nothing stays pressed (a button tinted, a scroll view held) until the next press.
        if (Mouse.pressed is { } pressed)
        {
            var dragged = Mouse.dragStarted;
            Mouse.pressed = null;
            Mouse.dragStarted = false;
            Notify(pressed, "OnPress", false);
            if (dragged) Notify(pressed, "OnDragEnd");
        }
        if (_keyPressed is { } keyPressed)
        {
            _keyPressed = null;
            Notify(keyPressed, "OnPress", false);
        }
        SetHovered(null);
    }

    protected override void OnDestroy()
    {
        if (Live.Count == 0) _selected = null;
    }

    /// <summary>One window pixel per world unit, whatever the window's size.</summary>
    private void FitCamera() => cachedCamera.orthographicSize = EngineHost.RequireCurrent().backend.window.height / 2f;

    protected override void Update()
    {
        if (current != this) return;
        FitCamera();
        if (useMouse) ProcessMouse();
        if (useKeyboard) ProcessKeys();
    }

    private void ProcessMouse()
    {
        var position = EngineInput.mousePosition;
        var moved = position != Mouse.position;
        Mouse.delta = new Vector2(position.X - Mouse.position.X, Mouse.position.Y - position.Y);
        Mouse.position = position;
        var down = EngineInput.GetMouseButtonDown(0);
        var up = EngineInput.GetMouseButtonUp(0);
        if (moved || down || up) currentScheme = ControlScheme.Mouse;

        Mouse.current = Raycast(position, out var hit) ? hit.collider.sceneObject : null;
        if (Mouse.current is not null)
        {
            lastHit = hit;
            lastWorldPosition = hit.point;
        }
        if (moved || down || up) lastEventPosition = position;

        if (down)
        {
            Mouse.pressed = Mouse.current;
            Mouse.dragStarted = false;
            Mouse.totalDelta = Vector2.Zero;
            Mouse.clickSuppressed = false;
            SetHovered(Mouse.current);
            Notify(Mouse.pressed, "OnPress", true);
            selectedObject = Mouse.pressed;
        }
        else if (Mouse.pressed is not null && EngineInput.GetMouseButton(0) && Mouse.delta != Vector2.Zero)
        {
            Mouse.totalDelta += Mouse.delta;
            if (!Mouse.dragStarted && Mouse.totalDelta.Length() > mouseDragThreshold)
            {
                Mouse.dragStarted = true;
                Notify(Mouse.pressed, "OnDragStart");
            }
            if (Mouse.dragStarted) Notify(Mouse.pressed, "OnDrag", Mouse.delta);
        }

        if (up && Mouse.pressed is { } pressed)
        {
            Notify(pressed, "OnPress", false);
            if (Mouse.dragStarted) Notify(pressed, "OnDragEnd");
            var isClick = Mouse.current == pressed && !Mouse.clickSuppressed &&
                          (!Mouse.dragStarted || Mouse.totalDelta.Length() < mouseClickThreshold);
            if (isClick) Notify(pressed, "OnClick");
            Mouse.pressed = null;
            Mouse.dragStarted = false;
        }

        // While a press lasts, the pressed object keeps the hover.
        if (Mouse.pressed is null) SetHovered(Mouse.current);

        var wheel = EngineInput.mouseScrollDelta.Y;
        if (wheel != 0) Notify(_hovered, "OnScroll", wheel);
    }

    private static void SetHovered(SceneObject? target)
    {
        if (_hovered == target) return;
        var old = _hovered;
        _hovered = target;
        if (old is { isAlive: true }) Notify(old, "OnHover", false);
        Notify(target, "OnHover", true);
    }

    private static readonly KeyCode[] NavigationKeys = [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Tab];

    private void ProcessKeys()
    {
        foreach (var key in (ReadOnlySpan<KeyCode>)[submitKey0, submitKey1])
        {
            if (key == KeyCode.None) continue;
            if (EngineInput.GetKeyDown(key))
            {
                currentKey = key;
                currentScheme = ControlScheme.Controller;
                _keyPressed = selectedObject;
                Notify(_keyPressed, "OnPress", true);
            }
            if (EngineInput.GetKeyUp(key))
            {
                currentKey = key;
                // The release goes to the object the key pressed, which is clicked only while still selected.
                var target = _keyPressed ?? selectedObject;
                _keyPressed = null;
                Notify(target, "OnPress", false);
                if (target == selectedObject) Notify(target, "OnClick");
            }
        }
        foreach (var key in NavigationKeys)
        {
            if (!EngineInput.GetKeyDown(key)) continue;
            currentKey = key;
            currentScheme = ControlScheme.Controller;
            Notify(selectedObject, "OnKey", key);
        }
        foreach (var key in (ReadOnlySpan<KeyCode>)[cancelKey0, cancelKey1])
        {
            if (key == KeyCode.None || !EngineInput.GetKeyDown(key)) continue;
            currentKey = key;
            Notify(selectedObject, "OnKey", key);
        }
    }
}
