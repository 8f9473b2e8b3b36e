using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Skeletal;
using Rampart.UI.Tweens;

namespace Rampart.Shell.ui;

/// <summary>Changes the skeleton colour of the skeleton renderer on its object.</summary>
public sealed class TweenSkeletonColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;
    /// <summary>True once the renderer was looked for.</summary>
    public bool mCached;
    public SkeletonRenderer? mRenderer;

    private SkeletonRenderer? renderer
    {
        get
        {
            if (!mCached)
            {
                mCached = true;
                mRenderer = GetComponent<SkeletonRenderer>();
            }
            return mRenderer;
        }
    }

    /// <summary>The skeleton's colour; black without a renderer or a skeleton.</summary>
    public Color value
    {
        get => renderer?.skeleton?.color ?? Color.black;
        set
        {
            if (renderer?.skeleton is { } skeleton) skeleton.color = value;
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

    public static TweenSkeletonColor Begin(SceneObject go, float duration, Color color)
    {
        var tween = Begin<TweenSkeletonColor>(go, duration);
        tween.from = tween.value;
        tween.to = color;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
