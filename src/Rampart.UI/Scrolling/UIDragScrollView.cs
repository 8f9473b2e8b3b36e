using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Scrolling;

/// <summary>Passes the presses, drags and wheel of an item to the scroll view above it, so that items scroll their list.</summary>
public sealed class UIDragScrollView : Behaviour
{
    /// <summary>The scroll view to drive; the nearest one above when null.</summary>
    public UIScrollView? scrollView;

    private UIScrollView? Find()
    {
        if (scrollView is not null) return scrollView;
        for (var t = transform.parent; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<UIScrollView>() is { } found) return scrollView = found;
        return null;
    }

    private void OnPress(bool pressed) => Find()?.Press(pressed);

    private void OnDrag(Vector2 delta) => Find()?.Drag(delta);

    private void OnScroll(float delta) => Find()?.Scroll(delta);
}
