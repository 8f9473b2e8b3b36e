using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Timing;
using Rampart.UI.Widgets;

namespace Rampart.UI.Scrolling;

/// <summary>
/// Moves a panel's object to <see cref="target"/> (local position) with a spring: each frame it covers a part of
/// the remaining way that grows with <see cref="strength"/>. The panel's clip offset moves the other way, so the
/// clip region stays where it is on screen. It disables itself on arrival.
/// </summary>
public sealed class SpringPanel : Behaviour
{
    /// <summary>How close (local units) counts as arrived.</summary>
    public const float ArrivalDistance = 0.01f;

    public Vector3 target;

    /// <summary>Higher is faster: the remaining way shrinks by e^(-strength) each second.</summary>
    public float strength = 10f;

    /// <summary>Run once when the panel arrives.</summary>
    public Action? onFinished;

    protected override void Update()
    {
        var before = transform.localPosition;
        var t = UIMath.SpringLerp(strength, Time.unscaledDeltaTime);
        var after = Vector3.Lerp(before, target, t);
        var arrived = (after - target).Length() < ArrivalDistance;
        if (arrived) after = target;
        MoveTo(after - before);
        if (!arrived) return;
        enabled = false;
        var finished = onFinished;
        finished?.Invoke();
    }

    private void MoveTo(Vector3 relative)
    {
        if (GetComponent<UIScrollView>() is { } scrollView)
        {
            scrollView.MoveRelative(relative);
            return;
        }
        transform.localPosition += relative;
        if (GetComponent<UIPanel>() is { } panel) panel.clipOffset -= new Vector2(relative.X, relative.Y);
    }

    /// <summary>Starts (or retargets) the spring on the object, enabling it.</summary>
    public static SpringPanel Begin(SceneObject go, Vector3 position, float strength)
    {
        var spring = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        spring.target = position;
        spring.strength = strength;
        spring.onFinished = null;
        spring.enabled = true;
        return spring;
    }
}
