using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Scrolling;

/// <summary>Passes the presses, drags and wheel of an item to the scroll view above it, so that items scroll their list.</summary>
public sealed class UIDragScrollView : Behaviour
{
    /// <summary>The scroll view to drive; the nearest one above when null.</summary>
    public UIScrollView? scrollView;

    // The view this item's press went to, until the release.
    private UIScrollView? _pressedView;

    private UIScrollView? Find()
    {
        if (scrollView is not null) return scrollView;
        for (var t = transform.parent; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<UIScrollView>() is { } found) return scrollView = found;
        return null;
    }

    private void OnPress(bool pressed)
    {
        if (Find() is not { } view) return;
        _pressedView = pressed ? view : null;
        view.Press(pressed);
    }

    protected override void OnDisable()
    {
        // An item hidden or destroyed while pressed never gets its release: end the press here, so the view
        // does not stay held (no glide, no spring back) until the next press.
        if (_pressedView is not { } view) return;
        _pressedView = null;
        if (!view.isDestroyed && view.sceneObject.isAlive) view.Press(false);
    }

    private void OnDrag(Vector2 delta) => Find()?.Drag(delta);

    private void OnScroll(float delta) => Find()?.Scroll(delta);
}
