using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;
using Rampart.UI.Tweens;

namespace Rampart.Shell.ui;

/// <summary>Changes the material colour of the skeleton animation component on its object.</summary>
public sealed class TweenSkeletonMaterialColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;
    /// <summary>True once the component was looked for.</summary>
    public bool mCached;
    public SkeletonAnimation? mSkeletonAnimation;

    private SkeletonAnimation? skeletonAnimation
    {
        get
        {
            if (!mCached)
            {
                mCached = true;
                mSkeletonAnimation = GetComponent<SkeletonAnimation>();
            }
            return mSkeletonAnimation;
        }
    }

    /// <summary>The component's material colour; black without the component.</summary>
    public Color value
    {
        get => skeletonAnimation?.materialColor ?? Color.black;
        set
        {
            if (skeletonAnimation is { } s) s.materialColor = value;
        }
    }

    public Color color
    {
        get => value;
        set => this.value = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Color.Lerp(from, to, Math.Clamp(factor, 0f, 1f));

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    internal void SetCurrentValueToStart() => value = from;

    internal void SetCurrentValueToEnd() => value = to;

    public static TweenSkeletonMaterialColor Begin(SceneObject go, float duration, Color color)
    {
        var tween = Begin<TweenSkeletonMaterialColor>(go, duration);
        tween.from = tween.value;
        tween.to = color;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
