/*
 * Blends a widget's colour as the UITweener base supplies shaped factors; Begin starts from the
 * colour on show, so a restarted tween continues without a jump.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tweens;

/// <summary>Changes the colour of the widget on its object.</summary>
public sealed class TweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    private UIWidget? _widget;

    /// <summary>The widget's colour; white without a widget.</summary>
    public Color value
    {
        // The lookup is kept once it succeeds and repeated while it finds nothing.
        get => (_widget ??= GetComponent<UIWidget>())?.color ?? Color.white;
        set
        {
            if ((_widget ??= GetComponent<UIWidget>()) is { } w) w.color = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Color.Lerp(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenColor Begin(SceneObject go, float duration, Color color)
    {
        var tween = Begin<TweenColor>(go, duration);
        tween.from = tween.value;
        tween.to = color;
        // Needs to set beforehand, as it samples factor 1; it disables the tween without running
        // onFinished.
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
