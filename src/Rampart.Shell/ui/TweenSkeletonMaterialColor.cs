/*
 * Gives the inherited tween its access to a SkeletonAnimation: Read and Write get and set the
 * component's materialColor, and Begin passes the object, duration and colour on to the inherited
 * Start with this type filled in.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;

namespace Rampart.Shell.ui;

/// <summary>Changes the material colour of the skeleton animation component on its object.</summary>
public sealed class TweenSkeletonMaterialColor : SkeletonColorTween<SkeletonAnimation>
{
    public SkeletonAnimation? mSkeletonAnimation => target;

    protected override Color? Read(SkeletonAnimation component) => component.materialColor;

    protected override void Write(SkeletonAnimation component, Color color) => component.materialColor = color;

    public static TweenSkeletonMaterialColor Begin(SceneObject go, float duration, Color color) => Start<TweenSkeletonMaterialColor>(go, duration, color);
}
