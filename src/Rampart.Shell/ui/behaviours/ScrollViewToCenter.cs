/*
 * Centres an item by moving the scroll view's panel, not the item. Both public methods take their
 * goal from CenteringPosition and do nothing when it returns null. Center then leaves the movement
 * to a SpringPanel, while CenterInstant sets the position itself and corrects the clip offset.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Scrolling;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.behaviours;

/// <summary>Brings an item of a scroll view to the middle of its clip region, within the content's limits.</summary>
public static class ScrollViewToCenter
{
    private const float SpringStrength = 8f;

    /// <summary>Springs the scroll view's panel towards the position that centres <paramref name="target"/>.</summary>
    public static void Center(UIScrollView? scrollView, Transform? target)
    {
        if (CenteringPosition(scrollView, target) is not { } position) return;
        SpringPanel.Begin(scrollView!.panel.sceneObject, position, SpringStrength);
    }

    /// <summary>Puts the panel at the centring position at once, the clip region staying where it is on screen.</summary>
    public static void CenterInstant(UIScrollView? scrollView, Transform? target)
    {
        if (CenteringPosition(scrollView, target) is not { } position) return;
        var panel = scrollView!.panel;
        var old = panel.transform.localPosition;
        panel.transform.localPosition = position;
        // The clip region moves with the panel, so the offset takes the opposite move: going from
        // x 0 to -100 adds 100.
        panel.clipOffset += new Vector2(old.X - position.X, old.Y - position.Y);
    }

    private static Vector3? CenteringPosition(UIScrollView? scrollView, Transform? target)
    {
        if (scrollView is null || !scrollView.isAlive || target is null) return null;
        var panel = scrollView.sceneObject.GetComponent<UIPanel>();
        if (panel is null || !scrollView.shouldMove) return null;

        var panelTransform = panel.transform;
        var corners = panel.worldCorners;
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle of the view, here
        // in the panel's local space.
        var centre = panelTransform.InverseTransformPoint((corners[0] + corners[2]) * 0.5f);
        var offset = panelTransform.InverseTransformPoint(target.position) - centre;
        if (!scrollView.canMoveHorizontally) offset.X = 0;
        if (!scrollView.canMoveVertically) offset.Y = 0;
        offset.Z = 0;

        // A spring still running would go on pulling the panel to its old goal.
        if (scrollView.sceneObject.GetComponent<SpringPanel>() is { } spring) spring.enabled = false;

        var before = panelTransform.localPosition;
        var p = before - offset;
        var (min, max) = scrollView.bounds;
        var clip = panel.finalClipRegion;
        var soft = panel.clipping == UIDrawClipping.SoftClip ? panel.clipSoftness : Vector2.Zero;
        // These are the limits for the clip centre, widened by the soft edge. With content from 0
        // to 1000 and an unsoftened clip 400 wide, the centre may run from 200 to 800; if it is
        // now 200 with the panel at 0, p.X stays within -600 to 0.
        var lowX = min.X + clip.Z / 2 - soft.X;
        var highX = max.X - clip.Z / 2 + soft.X;
        var lowY = min.Y + clip.W / 2 - soft.Y;
        var highY = max.Y - clip.W / 2 + soft.Y;
        if (scrollView.canMoveHorizontally) p.X = ClampEitherWay(p.X, clip.X + before.X - lowX, clip.X + before.X - highX);
        if (scrollView.canMoveVertically) p.Y = ClampEitherWay(p.Y, clip.Y + before.Y - highY, clip.Y + before.Y - lowY);
        return p;
    }

    /// <summary>
    /// Content narrower than the view swaps the two limits, and Math.Clamp throws when its minimum
    /// exceeds its maximum, so they are ordered first.
    /// </summary>
    private static float ClampEitherWay(float value, float a, float b) => Math.Clamp(value, MathF.Min(a, b), MathF.Max(a, b));
}
