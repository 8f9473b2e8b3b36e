using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Engine.Templates;

namespace Rampart.UI.Widgets;

/// <summary>
/// Base of everything drawn by the UI: a rectangle of <see cref="width"/> by <see cref="height"/> placed by its
/// <see cref="pivot"/> on the object's position, with a <see cref="depth"/> (higher draws on top within its
/// panel), a colour and an alpha that its panels multiply. A widget keeps its quads between frames and
/// rebuilds them only when it is marked as changed; moving it only re-projects them.
/// </summary>
public abstract class UIWidget : Behaviour
{
    private static int _nextOrder;

    private UIState? _state;

    private readonly UIGeometry _geometry = new();
    private readonly List<DrawVertex> _screen = [];
    [SerializeField] private Pivot _pivot = Pivot.Center;
    [SerializeField] private int _width = 100;
    [SerializeField] private int _height = 100;
    [SerializeField] private int _depth;
    [SerializeField] private Color _color = Color.white;
    private bool _geometryDirty = true;
    private Matrix4x4 _builtMatrix;
    private int _builtPanelState = -1;
    private Texture? _builtTexture;
    private Transform? _knownParent;

    // True between this widget's own OnEnable and OnDisable. A panel enabled first in an activation finds its
    // children enabled and active before their OnEnable ran; a sibling may still disable them in its own OnEnable,
    // and then no OnDisable follows, so only widgets whose OnEnable ran belong in a draw list.
    private bool _live;

    internal readonly int order = Interlocked.Increment(ref _nextOrder);

    /// <summary>When the object has a box collider, keep it the size of the widget.</summary>
    public bool autoResizeBoxCollider = true;

    /// <summary>The panel that draws this widget (the nearest above it), or null when it is not under a UI root.</summary>
    public UIPanel? panel { get; private set; }

    public Pivot pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _pivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>The pivot as a point of the rectangle: x 0..1 from the left, y 0..1 from the bottom.</summary>
    public Vector2 pivotOffset => PivotOffsets.Of(_pivot);

    public int width
    {
        get
        {
            UpdateDimensions();
            return _width;
        }
        set
        {
            var v = Math.Max(0, value);
            if (_width == v) return;
            _width = v;
            MarkAsChanged();
        }
    }

    public int height
    {
        get
        {
            UpdateDimensions();
            return _height;
        }
        set
        {
            var v = Math.Max(0, value);
            if (_height == v) return;
            _height = v;
            MarkAsChanged();
        }
    }

    /// <summary>Sets both sides at once.</summary>
    public void SetDimensions(int newWidth, int newHeight)
    {
        width = newWidth;
        height = newHeight;
    }

    public Vector2 localSize => new(width, height);

    /// <summary>Draw order inside the panel: higher depths draw later, on top.</summary>
    public int depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            panel?.SetOrderChanged();
        }
    }

    /// <summary>Tint and own alpha.</summary>
    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            MarkAsChanged();
        }
    }

    /// <summary>The widget's own alpha (the alpha of <see cref="color"/>).</summary>
    public float alpha
    {
        get => _color.a;
        set => color = _color.WithAlpha(value);
    }

    /// <summary>Own alpha times the alpha of every panel above.</summary>
    public float finalAlpha => _color.a * (panel?.finalAlpha ?? 1f);

    /// <summary>The texture the widget's quads sample; null draws nothing.</summary>
    public abstract Texture? mainTexture { get; }

    /// <summary>The rectangle in local space: (left, bottom, right, top).</summary>
    public Vector4 drawingDimensions
    {
        get
        {
            var p = pivotOffset;
            var (w, h) = (width, height);
            var x0 = -p.X * w;
            var y0 = -p.Y * h;
            return new Vector4(x0, y0, x0 + w, y0 + h);
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] localCorners
    {
        get
        {
            var d = drawingDimensions;
            return [new(d.X, d.Y, 0), new(d.X, d.W, 0), new(d.Z, d.W, 0), new(d.Z, d.Y, 0)];
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            var m = transform.localToWorldMatrix;
            return Array.ConvertAll(localCorners, c => Vector3.Transform(c, m));
        }
    }

    /// <summary>Asks for the quads to be built again before the next draw (after any change to what is shown).</summary>
    public void MarkAsChanged()
    {
        sceneObject.engine.AssertMainThread("UI components");
        _geometryDirty = true;
        if (autoResizeBoxCollider && !isDestroyed && GetComponent<BoxCollider>() is { } box) ResizeCollider(box);
        panel?.SetChanged();
    }

    /// <summary>Gives the object a box collider covering the widget (or fits the one it has), so the input camera can hit it.</summary>
    public BoxCollider AddCollider()
    {
        var box = sceneObject.GetComponent<BoxCollider>() ?? sceneObject.AddComponent<BoxCollider>();
        ResizeCollider(box);
        return box;
    }

    /// <summary>Makes the object's box collider cover the widget.</summary>
    public void ResizeCollider(BoxCollider box)
    {
        var d = drawingDimensions;
        box.center = new Vector3((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f, 0);
        box.size = new Vector3(d.Z - d.X, d.W - d.Y, 0);
    }

    /// <summary>The left edge's tie (free unless set); relative 0 is the target's left edge.</summary>
    public AnchorPoint leftAnchor { get; } = new(0f);

    /// <summary>The right edge's tie; relative 1 is the target's right edge.</summary>
    public AnchorPoint rightAnchor { get; } = new(1f);

    public AnchorPoint bottomAnchor { get; } = new(0f);

    public AnchorPoint topAnchor { get; } = new(1f);

    /// <summary>True when any edge is tied.</summary>
    public bool isAnchored => leftAnchor.isSet || rightAnchor.isSet || bottomAnchor.isSet || topAnchor.isSet;

    /// <summary>
    /// Ties every edge to the same edge of <paramref name="target"/> (the screen for null), moved outwards by the
    /// given local units for right and top and inwards for left and bottom (negative values go the other way).
    /// </summary>
    public void SetAnchor(UIWidget? target, int left, int bottom, int right, int top)
    {
        leftAnchor.Set(target, 0f, left);
        bottomAnchor.Set(target, 0f, bottom);
        rightAnchor.Set(target, 1f, right);
        topAnchor.Set(target, 1f, top);
        UpdateAnchors();
    }

    /// <summary>Frees every edge; the widget keeps its place and size.</summary>
    public void ResetAnchors()
    {
        leftAnchor.Reset();
        rightAnchor.Reset();
        bottomAnchor.Reset();
        topAnchor.Reset();
    }

    /// <summary>
    /// Moves and sizes the widget to its tied edges (panels do this before every draw, so ties follow window
    /// resizes and their targets). An axis with one tied edge keeps its size; with both, it spans them.
    /// </summary>
    public void UpdateAnchors()
    {
        if (!isAnchored) return;
        var space = transform.parent;
        var p = transform.localPosition;
        var s = transform.localScale;
        var d = drawingDimensions;
        var (left, right) = Span(leftAnchor, rightAnchor, p.X + d.X * s.X, p.X + d.Z * s.X, horizontal: true);
        var (bottom, top) = Span(bottomAnchor, topAnchor, p.Y + d.Y * s.Y, p.Y + d.W * s.Y, horizontal: false);
        SetDimensions((int)MathF.Round((right - left) / (s.X == 0 ? 1 : s.X)), (int)MathF.Round((top - bottom) / (s.Y == 0 ? 1 : s.Y)));
        var o = pivotOffset;
        var moved = new Vector3(left + o.X * (right - left), bottom + o.Y * (top - bottom), p.Z);
        if (moved != p) transform.localPosition = moved;

        (float low, float high) Span(AnchorPoint lowAnchor, AnchorPoint highAnchor, float low, float high, bool horizontal)
        {
            var size = high - low;
            if (lowAnchor.isSet && highAnchor.isSet)
            {
                var (l, h) = (lowAnchor.Resolve(space, horizontal), highAnchor.Resolve(space, horizontal));
                return (l, Math.Max(l, h));
            }
            if (lowAnchor.isSet) { var l = lowAnchor.Resolve(space, horizontal); return (l, l + size); }
            if (highAnchor.isSet) { var h = highAnchor.Resolve(space, horizontal); return (h - size, h); }
            return (low, high);
        }
    }

    /// <summary>Finds the panel again, after the widget moved under another parent.</summary>
    public void ParentHasChanged()
    {
        _knownParent = transform.parent;
        var drawn = _live && isActiveAndEnabled;
        var found = drawn ? UIPanel.Find(transform) : null;
        var orphans = state.orphans;
        if (found is null && drawn) { if (!orphans.Contains(this)) orphans.Add(this); }
        else orphans.Remove(this);
        if (found == panel) return;
        panel?.RemoveWidget(this);
        panel = found;
        panel?.AddWidget(this);
        _builtPanelState = -1;
    }

    /// <summary>Rounds the position to whole units for crisp pixels; sprites and textures also take their image's size, labels their text's.</summary>
    public virtual void MakePixelPerfect()
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
    }

    /// <summary>Called before the size is read, for widgets whose size follows their content (labels that resize to their text).</summary>
    protected virtual void UpdateDimensions() { }

    /// <summary>Writes the widget's quads in local space.</summary>
    protected abstract void OnFill(UIGeometry geometry);

    /// <summary>True when the quads must be built again even though nothing marked the widget (a font atlas grew).</summary>
    protected virtual bool NeedsRefill() => false;

    protected override void OnEnable()
    {
        _live = true;
        MarkAsChanged();
        ParentHasChanged();
    }

    protected override void OnDisable()
    {
        _live = false;
        state.orphans.Remove(this);
        panel?.RemoveWidget(this);
        panel = null;
    }

    /// <summary>Gives widgets that had no panel another chance to find one.</summary>
    internal static void AdoptOrphans(UIState state)
    {
        if (state.orphans.Count == 0) return;
        foreach (var w in state.orphans.ToArray()) w.ParentHasChanged();
    }

    private UIState state => _state ??= UIState.Of(sceneObject);

    /// <summary>Finds the panel again when the widget was moved under another parent.</summary>
    internal void CheckParent()
    {
        if (transform.parent != _knownParent) ParentHasChanged();
    }

    /// <summary>Brings the screen quads up to date; true when they changed.</summary>
    internal bool UpdateGeometry(in PanelDrawState state)
    {
        var changed = false;
        // Asked first: a widget may mark itself changed while it checks (a label resizing to its text).
        var refill = NeedsRefill();
        if (_geometryDirty || refill)
        {
            _geometryDirty = false;
            _geometry.Clear();
            OnFill(_geometry);
            fillCount++;
            _builtTexture = mainTexture;
            changed = true;
        }
        var matrix = transform.localToWorldMatrix;
        if (changed || matrix != _builtMatrix || state.version != _builtPanelState)
        {
            _builtMatrix = matrix;
            _builtPanelState = state.version;
            ScreenProjector.Project(_geometry, matrix, state, _screen);
            changed = true;
        }
        return changed;
    }

    internal Texture? builtTexture => _builtTexture;

    /// <summary>How often the quads were built, so tests can tell a rebuild from a reuse.</summary>
    internal int fillCount { get; private set; }

    internal List<DrawVertex> screenVertices => _screen;
}
