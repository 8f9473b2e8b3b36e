namespace Rampart.UI.Tweens;

/// <summary>What a tween does at its end.</summary>
public enum TweenStyle
{
    /// <summary>Stops and disables itself.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Turns around and plays back, then forward again.</summary>
    PingPong,
}
