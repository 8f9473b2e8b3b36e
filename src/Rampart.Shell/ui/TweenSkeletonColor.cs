using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;

namespace Rampart.Shell.ui;

/// <summary>Changes the skeleton colour of the skeleton renderer on its object (black when it has no skeleton).</summary>
public sealed class TweenSkeletonColor : SkeletonColorTween<SkeletonRenderer>
{
    public SkeletonRenderer? mRenderer => target;

    protected override Color? Read(SkeletonRenderer component) => component.skeleton?.color;

    protected override void Write(SkeletonRenderer component, Color color)
    {
        if (component.skeleton is { } skeleton) skeleton.color = color;
    }

    public static TweenSkeletonColor Begin(SceneObject go, float duration, Color color) => Start<TweenSkeletonColor>(go, duration, color);
}
