using System.Numerics;
using Rampart.Engine;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Platform;
using Rampart.UI.Controls;
using Rampart.UI.Effects;
using Rampart.UI.Input;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;

namespace Rampart.UI;

/// <summary>
/// The toolkit's state of one engine: its live input cameras, roots and panels, the widgets still looking for a
/// panel, the pointer and key state of the input, and the component whose handlers run now. Components reach it
/// through their object's engine; the static script-facing members (<c>UICamera.selectedObject</c>,
/// <c>UIButton.current</c>, <c>UIInput.current</c>, …) through the current engine.
/// </summary>
internal sealed class UIState
{
    public readonly List<UICamera> cameras = [];
    public readonly List<UIRoot> roots = [];
    public readonly List<UIPanel> panels = [];

    // Enabled widgets that found no panel yet (created before being put under a root); roots retry them.
    public readonly List<UIWidget> orphans = [];

    public readonly PointerState mouse = new();
    public SceneObject? selected;
    public SceneObject? hovered;
    public bool dispatching;

    // The object a submit key pressed, until the key's release.
    public SceneObject? keyPressed;

    public KeyCode currentKey;
    public ControlScheme currentScheme = ControlScheme.Mouse;
    public RaycastHit lastHit;
    public Vector3 lastWorldPosition;
    public Vector2 lastEventPosition;

    public UIButton? currentButton;
    public UITweener? currentTweener;
    public TypewriterEffect? currentTypewriter;
    public UIInput? currentInput;
    public UIProgressBar? currentBar;

    /// <summary>The state of the engine an object lives in; checks, in Debug builds, that this is its main thread.</summary>
    public static UIState Of(SceneObject owner)
    {
        var engine = owner.engine;
        engine.AssertMainThread("UI components");
        return engine.GetState<UIState>();
    }

    /// <summary>The state of the current engine; checks, in Debug builds, that this is its main thread.</summary>
    public static UIState current
    {
        get
        {
            var engine = EngineHost.RequireCurrent();
            engine.AssertMainThread("UI components");
            return engine.GetState<UIState>();
        }
    }
}
