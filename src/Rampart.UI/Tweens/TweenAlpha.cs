/*
 * Writes an alpha blended between from and to whenever the UITweener base samples it; reads and
 * writes go through value, which looks up the widget or panel on first use and keeps it.
 */
using Rampart.Engine.Objects;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tweens;

/// <summary>Fades the widget on its object (or, without one, its panel).</summary>
public sealed class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private UIWidget? _widget;
    private UIPanel? _panel;

    /// <summary>The alpha of the target; 1 without one.</summary>
    public float value
    {
        get
        {
            Cache();
            return _widget?.alpha ?? _panel?.alpha ?? 1f;
        }
        set
        {
            Cache();
            if (_widget is not null) _widget.alpha = value;
            else if (_panel is not null) _panel.alpha = value;
        }
    }

    /// <summary>
    /// A widget wins, since the panel is sought only without one. While neither is found, the next
    /// access searches again.
    /// </summary>
    private void Cache()
    {
        if (_widget is not null || _panel is not null) return;
        _widget = GetComponent<UIWidget>();
        if (_widget is null) _panel = GetComponent<UIPanel>();
    }

    /// <summary>
    /// From 1 to 0.2, a factor of 0.5 gives 0.6.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    /// <summary>Fades from the current alpha to <paramref name="alpha"/>.</summary>
    public static TweenAlpha Begin(SceneObject go, float duration, float alpha)
    {
        var tween = Begin<TweenAlpha>(go, duration);
        // Must read the live alpha before FinishAtOnce below can overwrite it.
        tween.from = tween.value;
        tween.to = alpha;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
