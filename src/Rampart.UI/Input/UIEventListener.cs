using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;

namespace Rampart.UI.Input;

/// <summary>Turns the input camera's events on an object into delegates, for code that does not want its own component.</summary>
public sealed class UIEventListener : Behaviour
{
    /// <summary>Any value the owner wants to keep with the listener.</summary>
    public object? parameter;

    public Action<SceneObject>? onClick;
    public Action<SceneObject, bool>? onHover;
    public Action<SceneObject, bool>? onPress;
    public Action<SceneObject, bool>? onSelect;
    public Action<SceneObject>? onDragStart;
    public Action<SceneObject, Vector2>? onDrag;
    public Action<SceneObject>? onDragEnd;
    public Action<SceneObject, KeyCode>? onKey;
    public Action<SceneObject, float>? onScroll;

    /// <summary>The object's listener, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    private void OnClick() { if (enabled) onClick?.Invoke(sceneObject); }
    private void OnHover(bool isOver) { if (enabled) onHover?.Invoke(sceneObject, isOver); }
    private void OnPress(bool isPressed) { if (enabled) onPress?.Invoke(sceneObject, isPressed); }
    private void OnSelect(bool selected) { if (enabled) onSelect?.Invoke(sceneObject, selected); }
    private void OnDragStart() { if (enabled) onDragStart?.Invoke(sceneObject); }
    private void OnDrag(Vector2 delta) { if (enabled) onDrag?.Invoke(sceneObject, delta); }
    private void OnDragEnd() { if (enabled) onDragEnd?.Invoke(sceneObject); }
    private void OnKey(KeyCode key) { if (enabled) onKey?.Invoke(sceneObject, key); }
    private void OnScroll(float delta) { if (enabled) onScroll?.Invoke(sceneObject, delta); }
}
