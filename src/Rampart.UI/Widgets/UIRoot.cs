using System.Numerics;
using Rampart.Engine;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;

namespace Rampart.UI.Widgets;

/// <summary>
/// The top of a UI: maps the design size (1280x720 unless changed) onto the window by scaling its object, so
/// that one world unit is one window pixel and one local unit below the root is one design pixel. World
/// (0, 0) is the window's centre, y up. It draws its panels, lowest depth first, when the engine draws.
/// </summary>
public sealed class UIRoot : Behaviour, IDrawSource
{
    private readonly List<UIPanel> _panels = [];
    private UIState? _state;
    private bool _panelOrderDirty = true;

    /// <summary>The size the screens are designed for.</summary>
    public int manualWidth = 1280;

    public int manualHeight = 720;

    /// <summary>Keep the whole design width on screen.</summary>
    public bool fitWidth = true;

    /// <summary>Keep the whole design height on screen.</summary>
    public bool fitHeight = true;

    /// <summary>The root's place among the engine's draw sources.</summary>
    public int drawOrder { get; set; } = 100;

    /// <summary>Every enabled root.</summary>
    public static IReadOnlyList<UIRoot> list => UIState.current.roots;

    /// <summary>Window pixels per design pixel.</summary>
    public float pixelScale { get; private set; } = 1f;

    /// <summary>Design pixels per window pixel (the inverse of <see cref="pixelScale"/>).</summary>
    public float pixelSizeAdjustment => 1f / pixelScale;

    /// <summary>The window's width in design pixels.</summary>
    public float activeWidth => sceneObject.engine.backend.window.width / pixelScale;

    /// <summary>The window's height in design pixels.</summary>
    public float activeHeight => sceneObject.engine.backend.window.height / pixelScale;

    /// <summary>Window pixels per design pixel for a window size.</summary>
    public float ScaleFor(int windowWidth, int windowHeight)
    {
        var sx = (float)windowWidth / manualWidth;
        var sy = (float)windowHeight / manualHeight;
        return (fitWidth, fitHeight) switch
        {
            (true, true) => MathF.Min(sx, sy),
            (true, false) => sx,
            (false, true) => sy,
            _ => 1f,
        };
    }

    /// <summary>Applies the window's current size to the root's scale.</summary>
    public void UpdateScale()
    {
        var window = sceneObject.engine.backend.window;
        var scale = ScaleFor(Math.Max(1, window.width), Math.Max(1, window.height));
        if (scale != pixelScale || transform.localScale.X != scale)
        {
            pixelScale = scale;
            transform.localScale = new Vector3(scale, scale, scale);
        }
        if (transform.localPosition != Vector3.Zero) transform.localPosition = Vector3.Zero;
    }

    /// <summary>The world point under a window pixel (origin top-left, y down).</summary>
    public static Vector3 ScreenToWorld(Vector2 screen)
    {
        var window = EngineHost.RequireCurrent().backend.window;
        return new Vector3(screen.X - window.width / 2f, window.height / 2f - screen.Y, 0);
    }

    /// <summary>The window pixel of a world point.</summary>
    public static Vector2 WorldToScreen(Vector3 world)
    {
        var window = EngineHost.RequireCurrent().backend.window;
        return new Vector2(window.width / 2f + world.X, window.height / 2f - world.Y);
    }

    internal void SetPanelOrderChanged() => _panelOrderDirty = true;

    private UIState state => _state ??= UIState.Of(sceneObject);

    protected override void Awake() => UpdateScale();

    protected override void OnEnable()
    {
        state.roots.Add(this);
        sceneObject.engine.AddDrawSource(this);
    }

    protected override void OnDisable()
    {
        state.roots.Remove(this);
        sceneObject.engine.RemoveDrawSource(this);
    }

    protected override void Update() => UpdateScale();

    public void Draw(DrawList list)
    {
        UpdateScale();
        var s = state;
        UIPanel.CheckParents(s);
        UIWidget.AdoptOrphans(s);
        if (_panelOrderDirty)
        {
            _panelOrderDirty = false;
            _panels.Clear();
            foreach (var p in s.panels)
                if (p.root == this) _panels.Add(p);
            // Stable: panels of equal depth keep the order they were enabled in.
            var sorted = _panels.OrderBy(p => p.depth).ToArray();
            _panels.Clear();
            _panels.AddRange(sorted);
        }
        var window = sceneObject.engine.backend.window;
        foreach (var panel in _panels) panel.Draw(list, window.width, window.height);
    }
}
