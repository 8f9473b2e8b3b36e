using Rampart.Engine.Objects;
using Rampart.UI.Sprites;
using Rampart.UI.Tweens;

namespace Rampart.Shell.ui;

/// <summary>Moves the fill amount of the sprite on its object.</summary>
public sealed class TweenProgress : UITweener
{
    public float from;
    public float to;
    public UIBasicSprite? mSprite;

    /// <summary>The sprite's fill amount; 0 without a sprite.</summary>
    public float value
    {
        get => mSprite?.fillAmount ?? 0f;
        set
        {
            if (mSprite is not null) mSprite.fillAmount = value;
        }
    }

    protected override void Awake() => mSprite = GetComponent<UIBasicSprite>();

    protected override void OnUpdate(float factor, bool isFinished) => value = (1f - factor) * from + to * factor;

    /// <summary>Fills from the current amount to <paramref name="pos"/>.</summary>
    public static TweenProgress Begin(SceneObject go, float duration, float pos)
    {
        var tween = Begin<TweenProgress>(go, duration);
        tween.from = tween.value;
        tween.to = pos;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
