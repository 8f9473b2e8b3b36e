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
    private UIState? _state;

    // This camera's engine's toolkit state; the static members below use the current engine's.
    private UIState state => _state ??= UIState.Of(sceneObject);
    private static UIState Shared => UIState.current;

    /// <summary>Every enabled input camera; the first one handles the input.</summary>
    public static IReadOnlyList<UICamera> list => Shared.cameras;

    /// <summary>The input camera that handles input, or null.</summary>
    public static UICamera? current => Shared.cameras is { Count: > 0 } live ? live[0] : null;

    /// <summary>The engine camera the hit tests go through.</summary>
    public Camera cachedCamera => _camera ??= GetComponent<Camera>() ?? sceneObject.AddComponent<Camera>();

    /// <summary>The key being handled (or last handled).</summary>
    public static KeyCode currentKey
    {
        get => Shared.currentKey;
        set => Shared.currentKey = value;
    }

    public static ControlScheme currentScheme
    {
        get => Shared.currentScheme;
        set => Shared.currentScheme = value;
    }

    /// <summary>The last ray cast's hit.</summary>
    public static RaycastHit lastHit => Shared.lastHit;

    /// <summary>The world point of the last hit.</summary>
    public static Vector3 lastWorldPosition => Shared.lastWorldPosition;

    /// <summary>The window pixel of the last pointer event.</summary>
    public static Vector2 lastEventPosition => Shared.lastEventPosition;

    /// <summary>The object under the pointer.</summary>
    public static SceneObject? hoveredObject => Shared.hovered;

    /// <summary>True when the pointer is over an object that takes events.</summary>
    public static bool isOverUI => Shared.hovered is not null;

    /// <summary>The pointer while an event of it is being sent or while it is pressed; null otherwise.</summary>
    public static PointerState? currentTouch => Shared is var s && (s.dispatching || s.mouse.pressed is not null) ? s.mouse : null;

    /// <summary>True while the pointer drags something.</summary>
    public static bool isDragging => Shared.mouse is { dragStarted: true, pressed: not null };

    /// <summary>
    /// The selected object; changing it sends "OnSelect" false to the old and true to the new one. An object that
    /// was destroyed or hidden is not selected, so keys do not reach it.
    /// </summary>
    public static SceneObject? selectedObject
    {
        get => SelectedOf(Shared);
        set => Select(Shared, value);
    }

    private static SceneObject? SelectedOf(UIState s) => s.selected is { isAlive: true, activeInHierarchy: true } selected ? selected : null;

    private static void Select(UIState s, SceneObject? value)
    {
        if (s.selected == value) return;
        var old = s.selected;
        s.selected = value;
        if (old is { isAlive: true }) Notify(s, old, "OnSelect", false);
        if (value is not null && s.selected == value) Notify(s, value, "OnSelect", true);
    }

    /// <summary>Keeps the current pointer's coming release from sending "OnClick".</summary>
    public static void SuppressClick()
    {
        if (currentTouch is { } touch) touch.clickSuppressed = true;
    }

    /// <summary>The input camera that sees a layer, or null.</summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        foreach (var c in Shared.cameras)
            if ((c.cachedCamera.cullingMask & c.eventReceiverMask & (1 << layer)) != 0) return c;
        return null;
    }

    /// <summary>Sends an event to an object's components by name; nothing happens for null or a destroyed object, and a handler's exception is logged.</summary>
    public static void Notify(SceneObject? target, string eventName, object? argument = null)
    {
        if (target is not { isAlive: true }) return;
        Notify(UIState.Of(target), target, eventName, argument);
    }

    private static void Notify(UIState s, SceneObject? target, string eventName, object? argument = null)
    {
        if (target is not { isAlive: true }) return;
        var wasDispatching = s.dispatching;
        s.dispatching = true;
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
            s.dispatching = wasDispatching;
        }
    }

    private readonly List<RaycastHit> _hits = [];

    /// <summary>
    /// The object under a window pixel: of the colliders hit, the one whose widget draws on top (panel depth,
    /// then widget depth), else the nearest; hits outside their panel's clip region do not count.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        var camera = cachedCamera;
        var ray = camera.ScreenPointToRay(screenPoint);
        // The best hit does not depend on the order of the hits (ties go to the first, as in distance order), so
        // the colliders' own order serves, in a list kept for the next frame's cast.
        var hits = _hits;
        Physics.RaycastInto(ray, hits, camera.farClipPlane - camera.nearClipPlane, camera.cullingMask & eventReceiverMask);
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

    protected override void OnEnable() => state.cameras.Add(this);

    protected override void OnDisable()
    {
        var s = state;
        s.cameras.Remove(this);
        if (s.cameras.Count > 0) return;
        // No input camera is left to see the release: end the press, drag and hover now, without a click, so
        // that nothing stays pressed (a button tinted, a scroll view held) until the next press.
        var mouse = s.mouse;
        if (mouse.pressed is { } pressed)
        {
            var dragged = mouse.dragStarted;
            mouse.pressed = null;
            mouse.dragStarted = false;
            Notify(s, pressed, "OnPress", false);
            if (dragged) Notify(s, pressed, "OnDragEnd");
        }
        if (s.keyPressed is { } keyPressed)
        {
            s.keyPressed = null;
            Notify(s, keyPressed, "OnPress", false);
        }
        SetHovered(s, null);
    }

    protected override void OnDestroy()
    {
        if (state.cameras.Count == 0) state.selected = null;
    }

    /// <summary>One window pixel per world unit, whatever the window's size.</summary>
    private void FitCamera() => cachedCamera.orthographicSize = sceneObject.engine.backend.window.height / 2f;

    protected override void Update()
    {
        if (state.cameras is not { Count: > 0 } live || live[0] != this) return;
        FitCamera();
        if (useMouse) ProcessMouse();
        if (useKeyboard) ProcessKeys();
    }

    private void ProcessMouse()
    {
        var s = state;
        var mouse = s.mouse;
        var position = EngineInput.mousePosition;
        var moved = position != mouse.position;
        mouse.delta = new Vector2(position.X - mouse.position.X, mouse.position.Y - position.Y);
        mouse.position = position;
        var down = EngineInput.GetMouseButtonDown(0);
        var up = EngineInput.GetMouseButtonUp(0);
        if (moved || down || up) s.currentScheme = ControlScheme.Mouse;

        mouse.current = Raycast(position, out var hit) ? hit.collider.sceneObject : null;
        if (mouse.current is not null)
        {
            s.lastHit = hit;
            s.lastWorldPosition = hit.point;
        }
        if (moved || down || up) s.lastEventPosition = position;

        if (down)
        {
            mouse.pressed = mouse.current;
            mouse.dragStarted = false;
            mouse.totalDelta = Vector2.Zero;
            mouse.clickSuppressed = false;
            SetHovered(s, mouse.current);
            Notify(s, mouse.pressed, "OnPress", true);
            Select(s, mouse.pressed);
        }
        else if (mouse.pressed is not null && EngineInput.GetMouseButton(0) && mouse.delta != Vector2.Zero)
        {
            mouse.totalDelta += mouse.delta;
            if (!mouse.dragStarted && mouse.totalDelta.Length() > mouseDragThreshold)
            {
                mouse.dragStarted = true;
                Notify(s, mouse.pressed, "OnDragStart");
            }
            if (mouse.dragStarted) Notify(s, mouse.pressed, "OnDrag", mouse.delta);
        }

        if (up && mouse.pressed is { } pressed)
        {
            Notify(s, pressed, "OnPress", false);
            if (mouse.dragStarted) Notify(s, pressed, "OnDragEnd");
            var isClick = mouse.current == pressed && !mouse.clickSuppressed &&
                          (!mouse.dragStarted || mouse.totalDelta.Length() < mouseClickThreshold);
            if (isClick) Notify(s, pressed, "OnClick");
            mouse.pressed = null;
            mouse.dragStarted = false;
        }

        // While a press lasts, the pressed object keeps the hover.
        if (mouse.pressed is null) SetHovered(s, mouse.current);

        var wheel = EngineInput.mouseScrollDelta.Y;
        if (wheel != 0) Notify(s, s.hovered, "OnScroll", wheel);
    }

    private static void SetHovered(UIState s, SceneObject? target)
    {
        if (s.hovered == target) return;
        var old = s.hovered;
        s.hovered = target;
        if (old is { isAlive: true }) Notify(s, old, "OnHover", false);
        Notify(s, target, "OnHover", true);
    }

    private static readonly KeyCode[] NavigationKeys = [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Tab];

    private void ProcessKeys()
    {
        var s = state;
        foreach (var key in (ReadOnlySpan<KeyCode>)[submitKey0, submitKey1])
        {
            if (key == KeyCode.None) continue;
            if (EngineInput.GetKeyDown(key))
            {
                s.currentKey = key;
                s.currentScheme = ControlScheme.Controller;
                s.keyPressed = SelectedOf(s);
                Notify(s, s.keyPressed, "OnPress", true);
            }
            if (EngineInput.GetKeyUp(key))
            {
                s.currentKey = key;
                // The release goes to the object the key pressed, which is clicked only while still selected.
                var target = s.keyPressed ?? SelectedOf(s);
                s.keyPressed = null;
                Notify(s, target, "OnPress", false);
                if (target == SelectedOf(s)) Notify(s, target, "OnClick");
            }
        }
        foreach (var key in NavigationKeys)
        {
            if (!EngineInput.GetKeyDown(key)) continue;
            s.currentKey = key;
            s.currentScheme = ControlScheme.Controller;
            Notify(s, SelectedOf(s), "OnKey", key);
        }
        foreach (var key in (ReadOnlySpan<KeyCode>)[cancelKey0, cancelKey1])
        {
            if (key == KeyCode.None || !EngineInput.GetKeyDown(key)) continue;
            s.currentKey = key;
            Notify(s, SelectedOf(s), "OnKey", key);
        }
    }
}
