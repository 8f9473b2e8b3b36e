using System.Numerics;
using System.Runtime.CompilerServices;
using Rampart.Engine;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Templates;

namespace Rampart.UI.Widgets;

/// <summary>
/// Draws the widgets below it (down to the next panel) in depth order, batched by texture, with its own
/// <see cref="depth"/> among the panels of its root, an alpha that its widgets and child panels inherit, and
/// optional clipping to a region. It keeps the combined quads of its widgets and rebuilds them only when a
/// widget changed, moved, or the panel's own state did.
/// </summary>
public sealed class UIPanel : Behaviour
{
    private Transform? _knownParent;
    private UIState? _ui;

    private readonly List<UIWidget> _widgets = [];
    private readonly List<DrawVertex> _vertices = [];
    private readonly List<(Texture texture, int firstVertex, int vertexCount)> _runs = [];
    [SerializeField] private int _depth;
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private UIDrawClipping _clipping;
    [SerializeField] private Vector4 _baseClipRegion = new(0, 0, 300, 200);
    [SerializeField] private Vector2 _clipOffset;
    [SerializeField] private Vector2 _clipSoftness = new(4, 4);
    private bool _orderDirty = true;
    private bool _changed = true;
    private PanelDrawState _state = new(-1, 0, 0, 1, UIDrawClipping.None, default, default);
    private int _stateVersion;

    /// <summary>The panel's root, found when it is enabled.</summary>
    public UIRoot? root { get; private set; }

    /// <summary>The nearest panel above this one, or null.</summary>
    public UIPanel? parentPanel { get; private set; }

    /// <summary>Order among the panels of one root: higher depths draw later, on top.</summary>
    public int depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            root?.SetPanelOrderChanged();
        }
    }

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>This panel's alpha times its parent panels'.</summary>
    public float finalAlpha => _alpha * (parentPanel?.finalAlpha ?? 1f);

    public UIDrawClipping clipping
    {
        get => _clipping;
        set => _clipping = value;
    }

    /// <summary>The clip region before the offset: centre x, centre y, width, height in the panel's local space.</summary>
    public Vector4 baseClipRegion
    {
        get => _baseClipRegion;
        set => _baseClipRegion = value;
    }

    /// <summary>Moves the clip region; scroll views move the panel one way and the offset the other, so the region stays put on screen.</summary>
    public Vector2 clipOffset
    {
        get => _clipOffset;
        set => _clipOffset = value;
    }

    /// <summary>Width of the fade band of soft clipping, in local units, per axis.</summary>
    public Vector2 clipSoftness
    {
        get => _clipSoftness;
        set => _clipSoftness = Vector2.Max(Vector2.Zero, value);
    }

    /// <summary>The clip region with the offset applied: centre x, centre y, width, height.</summary>
    public Vector4 finalClipRegion => new(_baseClipRegion.X + _clipOffset.X, _baseClipRegion.Y + _clipOffset.Y, _baseClipRegion.Z, _baseClipRegion.W);

    /// <summary>True when this panel or one above it clips.</summary>
    public bool hasClipping => _clipping != UIDrawClipping.None || parentPanel?.hasClipping == true;

    public IReadOnlyList<UIWidget> widgets => _widgets;

    /// <summary>The corners of the clip region in world space (bottom-left, top-left, top-right, bottom-right); the whole screen when it does not clip.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            if (_clipping == UIDrawClipping.None)
            {
                var (w, h) = ScreenSize();
                return [new(-w / 2, -h / 2, 0), new(-w / 2, h / 2, 0), new(w / 2, h / 2, 0), new(w / 2, -h / 2, 0)];
            }
            var c = finalClipRegion;
            var m = transform.localToWorldMatrix;
            float x0 = c.X - c.Z / 2, x1 = c.X + c.Z / 2, y0 = c.Y - c.W / 2, y1 = c.Y + c.W / 2;
            return [Vector3.Transform(new(x0, y0, 0), m), Vector3.Transform(new(x0, y1, 0), m), Vector3.Transform(new(x1, y1, 0), m), Vector3.Transform(new(x1, y0, 0), m)];
        }
    }

    /// <summary>True when a world point is inside the clip region (always when nothing clips).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        if (_clipping != UIDrawClipping.None)
        {
            var local = transform.InverseTransformPoint(worldPoint);
            var c = finalClipRegion;
            if (MathF.Abs(local.X - c.X) > c.Z / 2 || MathF.Abs(local.Y - c.Y) > c.W / 2) return false;
        }
        return parentPanel?.IsVisible(worldPoint) ?? true;
    }

    /// <summary>The panel that draws widgets at <paramref name="t"/>: the nearest panel above, else one added on the UI root above.</summary>
    public static UIPanel? Find(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.sceneObject.GetComponent<UIPanel>() is { isActiveAndEnabled: true, isDestroyPending: false } panel) return panel;
        for (var p = t; p is not null; p = p.parent)
            if (p.sceneObject.GetComponent<UIRoot>() is { } root) return root.sceneObject.AddComponent<UIPanel>();
        return null;
    }

    private UIState ui => _ui ??= UIState.Of(sceneObject);

    internal void AddWidget(UIWidget widget)
    {
        _widgets.Add(widget);
        SetOrderChanged();
    }

    internal void RemoveWidget(UIWidget widget)
    {
        if (_widgets.Remove(widget)) SetChanged();
    }

    internal void SetOrderChanged()
    {
        _orderDirty = true;
        _changed = true;
    }

    internal void SetChanged() => _changed = true;

    protected override void OnEnable()
    {
        ui.panels.Add(this);
        FindPlace();
        // Widgets below that were drawn by a panel higher up now belong here.
        foreach (var w in sceneObject.GetComponentsInChildren<UIWidget>()) w.ParentHasChanged();
    }

    protected override void OnDisable()
    {
        ui.panels.Remove(this);
        foreach (var w in _widgets.ToArray()) w.ParentHasChanged();
        root?.SetPanelOrderChanged();
    }

    /// <summary>Finds the root and the parent panel again (after enabling, or after a move under another parent).</summary>
    private void FindPlace()
    {
        _knownParent = transform.parent;
        var oldRoot = root;
        root = FindRoot();
        parentPanel = transform.parent is { } parent ? FindParentPanel(parent) : null;
        oldRoot?.SetPanelOrderChanged();
        root?.SetPanelOrderChanged();
    }

    /// <summary>Lets panels that were moved (or created before they were put under a root) find their place.</summary>
    internal static void CheckParents(UIState state)
    {
        foreach (var p in state.panels.ToArray())
            if (p.root is null || p.transform.parent != p._knownParent) p.FindPlace();
    }

    private UIRoot? FindRoot()
    {
        for (var p = transform; p is not null; p = p.parent)
            if (p.sceneObject.GetComponent<UIRoot>() is { } r) return r;
        return null;
    }

    private static UIPanel? FindParentPanel(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.sceneObject.GetComponent<UIPanel>() is { isActiveAndEnabled: true, isDestroyPending: false } panel) return panel;
        return null;
    }

    private (float w, float h) ScreenSize()
    {
        var window = sceneObject.engine.backend.window;
        return (window.width, window.height);
    }

    /// <summary>The clip rectangle in screen pixels, cut by the parent panels' rectangles; null when nothing clips.</summary>
    internal Rect? ScreenClipRect(float screenW, float screenH)
    {
        var parentRect = parentPanel?.ScreenClipRect(screenW, screenH);
        if (_clipping == UIDrawClipping.None) return parentRect;
        var corners = worldCorners;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var sx = screenW / 2 + c.X;
            var sy = screenH / 2 - c.Y;
            x0 = MathF.Min(x0, sx);
            y0 = MathF.Min(y0, sy);
            x1 = MathF.Max(x1, sx);
            y1 = MathF.Max(y1, sy);
        }
        var rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        return parentRect is { } pr ? rect.Intersect(pr) : rect;
    }

    private UIDrawClipping EffectiveClipping() =>
        _clipping != UIDrawClipping.None ? _clipping : parentPanel?.EffectiveClipping() ?? UIDrawClipping.None;

    /// <summary>Brings the panel's quads up to date and adds them to the frame's list.</summary>
    internal void Draw(DrawList list, float screenW, float screenH)
    {
        // Widgets moved under another parent leave this panel before the pass (backwards: they may remove themselves).
        for (var i = _widgets.Count - 1; i >= 0; i--) _widgets[i].CheckParent();
        // Tied edges follow the window and their targets before anything is built.
        foreach (var w in _widgets)
            if (w.isAnchored) w.UpdateAnchors();
        UpdateState(screenW, screenH);
        if (_orderDirty)
        {
            _orderDirty = false;
            _widgets.Sort(CompareDrawOrder);
        }
        foreach (var w in _widgets)
            if (w.UpdateGeometry(_state)) _changed = true;
        if (_changed)
        {
            _changed = false;
            Rebuild();
        }
        Rect? scissor = _state.clipping == UIDrawClipping.None ? null : _state.clipRect;
        foreach (var (texture, first, count) in _runs)
            for (var v = first; v < first + count; v += 4)
                list.AddQuad(texture, _vertices[v], _vertices[v + 1], _vertices[v + 2], _vertices[v + 3], scissor);
    }

    private void UpdateState(float screenW, float screenH)
    {
        var clip = ScreenClipRect(screenW, screenH);
        var mode = EffectiveClipping();
        var scale = transform.lossyScale;
        var softness = mode == UIDrawClipping.SoftClip ? SoftnessInPixels(scale) : Vector2.Zero;
        var next = new PanelDrawState(_state.version, screenW, screenH, finalAlpha, clip is null ? UIDrawClipping.None : mode, clip ?? default, softness);
        if (next == _state) return;
        _state = next with { version = ++_stateVersion };
    }

    private Vector2 SoftnessInPixels(Vector3 scale)
    {
        for (var p = this; p is not null; p = p.parentPanel)
            if (p._clipping == UIDrawClipping.SoftClip) return p._clipSoftness * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return Vector2.Zero;
    }

    private void Rebuild()
    {
        _vertices.Clear();
        _runs.Clear();
        foreach (var w in _widgets)
        {
            if (w.builtTexture is not { } texture || w.screenVertices.Count == 0) continue;
            var first = _vertices.Count;
            _vertices.AddRange(w.screenVertices);
            if (_runs.Count > 0 && ReferenceEquals(_runs[^1].texture, texture))
                _runs[^1] = _runs[^1] with { vertexCount = _runs[^1].vertexCount + w.screenVertices.Count };
            else
                _runs.Add((texture, first, w.screenVertices.Count));
        }
    }

    /// <summary>Depth first; equal depths grouped by texture so that they batch; then the order of creation.</summary>
    private static int CompareDrawOrder(UIWidget a, UIWidget b)
    {
        var byDepth = a.depth.CompareTo(b.depth);
        if (byDepth != 0) return byDepth;
        var byTexture = TextureKey(a).CompareTo(TextureKey(b));
        return byTexture != 0 ? byTexture : a.order.CompareTo(b.order);
    }

    private static int TextureKey(UIWidget w) => w.mainTexture is { } t ? RuntimeHelpers.GetHashCode(t) : 0;
}
