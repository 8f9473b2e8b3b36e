using Rampart.Engine.Objects;
using Rampart.Engine.Platform;

namespace Rampart.UI.Input;

/// <summary>Moves the selection to a neighbour when an arrow key or Tab reaches the selected object.</summary>
public sealed class UIKeyNavigation : Behaviour
{
    public SceneObject? onUp;
    public SceneObject? onDown;
    public SceneObject? onLeft;
    public SceneObject? onRight;

    /// <summary>Select this object when it starts, unless something else is selected.</summary>
    public bool startsSelected;

    protected override void Start()
    {
        if (startsSelected && UICamera.selectedObject is null) UICamera.selectedObject = sceneObject;
    }

    /// <summary>The neighbour for a key, or null: Tab goes down (or right), Shift+Tab up (or left).</summary>
    public SceneObject? GetTarget(KeyCode key, bool shift = false) => key switch
    {
        KeyCode.UpArrow => onUp,
        KeyCode.DownArrow => onDown,
        KeyCode.LeftArrow => onLeft,
        KeyCode.RightArrow => onRight,
        KeyCode.Tab when shift => onUp ?? onLeft,
        KeyCode.Tab => onDown ?? onRight,
        _ => null,
    };

    /// <summary>Moves the selection for the key (the input camera sends it to the selected object).</summary>
    public void OnKey(KeyCode key)
    {
        if (!isActiveAndEnabled) return;
        var shift = Rampart.Engine.Platform.Input.GetKey(KeyCode.LeftShift) || Rampart.Engine.Platform.Input.GetKey(KeyCode.RightShift);
        // A neighbour that was destroyed would take the selection and leave nothing selected.
        if (GetTarget(key, shift) is { isAlive: true, activeInHierarchy: true } target) UICamera.selectedObject = target;
    }
}
