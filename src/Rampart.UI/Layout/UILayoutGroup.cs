using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Widgets;

namespace Rampart.UI.Layout;

/// <summary>
/// What grids and tables share: the children they place (active ones only, with <see cref="hideInactive"/>), in an
/// optional order, placed again by <see cref="Reposition"/> on demand, with <see cref="repositionNow"/>, when they
/// start, and once after their set of children changed.
/// </summary>
public abstract class UILayoutGroup : Behaviour
{
    /// <summary>The order children are placed in.</summary>
    public enum Sorting
    {
        /// <summary>The order of the children under the object.</summary>
        None,

        /// <summary>By name, ordinal.</summary>
        Alphabetic,

        /// <summary>By their x, left first.</summary>
        Horizontal,

        /// <summary>By their y, top first.</summary>
        Vertical,

        /// <summary>By <see cref="onCustomSort"/>.</summary>
        Custom,
    }

    private readonly List<Transform> _known = [];
    private readonly List<Transform> _current = [];

    public Sorting sorting = Sorting.None;

    /// <summary>Where the block of children sits on the object: the top-left corner by default.</summary>
    public Pivot pivot = Pivot.TopLeft;

    /// <summary>Leave inactive children out (and close up the gap).</summary>
    public bool hideInactive = true;

    /// <summary>Set to place the children again in the next frame.</summary>
    public bool repositionNow;

    /// <summary>Run after every placing.</summary>
    public Action? onReposition;

    /// <summary>The order for <see cref="Sorting.Custom"/>.</summary>
    public Comparison<Transform>? onCustomSort;

    /// <summary>The children that are placed, in their placing order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        CollectChildren(list);
        Comparison<Transform>? order = sorting switch
        {
            Sorting.Alphabetic => static (a, b) => string.CompareOrdinal(a.sceneObject.name, b.sceneObject.name),
            Sorting.Horizontal => static (a, b) => a.localPosition.X.CompareTo(b.localPosition.X),
            Sorting.Vertical => static (a, b) => b.localPosition.Y.CompareTo(a.localPosition.Y),
            Sorting.Custom => onCustomSort,
            _ => null,
        };
        if (order is not null)
        {
            // Stable, so equal keys keep the children's order.
            var sorted = list.Select((t, i) => (t, i)).ToList();
            sorted.Sort((a, b) => order(a.t, b.t) is var c and not 0 ? c : a.i.CompareTo(b.i));
            list = sorted.ConvertAll(x => x.t);
        }
        return list;
    }

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        repositionNow = false;
        CollectChildren(_known);
        Place(GetChildList());
        onReposition?.Invoke();
    }

    /// <summary>Places the children, given in order.</summary>
    protected abstract void Place(List<Transform> children);

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (repositionNow || ChildrenChanged()) Reposition();
    }

    /// <summary>The offset that puts a block from (0, 0) to (width, ±height) on the pivot.</summary>
    protected Vector2 PivotShift(float width, float bottom, float top)
    {
        var p = PivotOffsets.Of(pivot);
        return new Vector2(-width * p.X, -(bottom + (top - bottom) * p.Y));
    }

    /// <summary>True when the children that are placed, in the order they stand under the object, differ from the last placing.</summary>
    private bool ChildrenChanged()
    {
        CollectChildren(_current);
        if (_current.Count != _known.Count) return true;
        for (var i = 0; i < _current.Count; i++)
            if (_current[i] != _known[i]) return true;
        return false;
    }

    private void CollectChildren(List<Transform> into)
    {
        into.Clear();
        foreach (var child in transform.children)
            if (!hideInactive || child.sceneObject.activeSelf) into.Add(child);
    }
}
