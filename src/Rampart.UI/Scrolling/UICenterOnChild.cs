using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Input;
using Rampart.UI.Widgets;

namespace Rampart.UI.Scrolling;

/// <summary>
/// Put on the object that holds a scroll view's items (a grid, say): when a drag of the view ends, and when it
/// starts, the view springs so that the item nearest the middle of its region comes to rest there.
/// <see cref="onCenter"/> names the item at once, <see cref="onFinished"/> runs when the view is at rest.
/// </summary>
public sealed class UICenterOnChild : Behaviour
{
    private UIScrollView? _view;

    /// <summary>Strength of the spring that brings the item to the middle.</summary>
    public float springStrength = 8f;

    /// <summary>
    /// Pixels a drag must cover to turn to the next item even when the one centred before is still the nearest
    /// (paged views); 0 always takes the nearest.
    /// </summary>
    public float nextPageThreshold;

    /// <summary>Run when the view came to rest on the item.</summary>
    public Action? onFinished;

    /// <summary>Run with the item chosen, as the view starts moving to it.</summary>
    public Action<SceneObject>? onCenter;

    /// <summary>The item the view was last centred on.</summary>
    public SceneObject? centeredObject { get; private set; }

    /// <summary>The scroll view above, found when first needed.</summary>
    public UIScrollView? scrollView
    {
        get
        {
            if (_view is { isDestroyed: false }) return _view;
            for (var t = transform; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<UIScrollView>() is { } found)
                {
                    _view = found;
                    _view.onDragFinished += Recenter;
                    return found;
                }
            return null;
        }
    }

    protected override void Start() => Recenter();

    protected override void OnDestroy()
    {
        if (_view is { isDestroyed: false }) _view.onDragFinished -= Recenter;
    }

    /// <summary>Springs the view to the active item nearest the middle of its region.</summary>
    public void Recenter()
    {
        if (scrollView is not { } view) return;
        var centre = RegionCentreWorld(view);
        Transform? nearest = null;
        var best = float.MaxValue;
        foreach (var child in transform.children)
        {
            if (!child.sceneObject.activeInHierarchy) continue;
            var distance = Vector3.DistanceSquared(child.position, centre);
            if (distance < best)
            {
                best = distance;
                nearest = child;
            }
        }
        if (nearest is null) return;
        if (nextPageThreshold > 0 && nearest.sceneObject == centeredObject && UICamera.currentTouch is { } touch)
            nearest = NextPage(view, nearest, touch.totalDelta) ?? nearest;
        CenterOn(nearest);
    }

    /// <summary>The active item after (or before) <paramref name="from"/> in the drag's direction, when the drag passed the threshold.</summary>
    private Transform? NextPage(UIScrollView view, Transform from, Vector2 drag)
    {
        // Content dragged left (or up) brings the items after the current one.
        var along = view.canMoveHorizontally ? -drag.X : drag.Y;
        if (MathF.Abs(along) < nextPageThreshold) return null;
        var items = transform.children.Where(c => c.sceneObject.activeInHierarchy).ToList();
        var index = items.IndexOf(from) + (along > 0 ? 1 : -1);
        return index >= 0 && index < items.Count ? items[index] : null;
    }

    /// <summary>Springs the view so that <paramref name="target"/> comes to the middle of its region.</summary>
    public void CenterOn(Transform target)
    {
        if (scrollView is not { } view) return;
        var panelTransform = view.transform;
        var offset = panelTransform.InverseTransformPoint(target.position) - panelTransform.InverseTransformPoint(RegionCentreWorld(view));
        if (!view.canMoveHorizontally) offset.X = 0;
        if (!view.canMoveVertically) offset.Y = 0;
        offset.Z = 0;
        view.currentMomentum = Vector3.Zero;
        var scale = panelTransform.localScale;
        var goal = panelTransform.localPosition - offset * scale;
        centeredObject = target.sceneObject;
        onCenter?.Invoke(target.sceneObject);
        var spring = SpringPanel.Begin(view.sceneObject, goal, springStrength);
        spring.onFinished = onFinished;
    }

    private static Vector3 RegionCentreWorld(UIScrollView view)
    {
        var c = view.panel.finalClipRegion;
        return view.transform.TransformPoint(new Vector3(c.X, c.Y, 0));
    }
}
