using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.UI.Tweens;

namespace Rampart.Shell.ui;

/// <summary>
/// Base of the tweens that move a colour of a skeleton component on their object: the component is looked for on
/// first use of the value, and the factor is clamped to 0..1.
/// </summary>
public abstract class SkeletonColorTween<TTarget> : UITweener where TTarget : class
{
    private TTarget? _target;

    public Color from = Color.white;
    public Color to = Color.white;
    /// <summary>True once the component was looked for.</summary>
    public bool mCached;

    /// <summary>The component, looked for once.</summary>
    protected TTarget? target
    {
        get
        {
            if (!mCached)
            {
                mCached = true;
                _target = GetComponent<TTarget>();
            }
            return _target;
        }
    }

    /// <summary>The target's colour; black without it.</summary>
    public Color value
    {
        get => target is { } t ? Read(t) ?? Color.black : Color.black;
        set
        {
            if (target is { } t) Write(t, value);
        }
    }

    public Color color
    {
        get => value;
        set => this.value = value;
    }

    /// <summary>The colour of the component, or null when it has nothing to colour yet.</summary>
    protected abstract Color? Read(TTarget component);

    protected abstract void Write(TTarget component, Color color);

    protected override void OnUpdate(float factor, bool isFinished) => value = Color.Lerp(from, to, Math.Clamp(factor, 0f, 1f));

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    internal void SetCurrentValueToStart() => value = from;

    internal void SetCurrentValueToEnd() => value = to;

    /// <summary>Gets or adds the tween, moving from the current colour to <paramref name="color"/>; a duration of 0 shows it at once.</summary>
    protected static TTween Start<TTween>(SceneObject go, float duration, Color color) where TTween : SkeletonColorTween<TTarget>, new()
    {
        var tween = Begin<TTween>(go, duration);
        tween.from = tween.value;
        tween.to = color;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
