namespace Rampart.UI.Tweens;

/// <summary>The easing applied to a tween's factor before its curve.</summary>
public enum TweenMethod
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
    BounceIn,
    BounceOut,
}
