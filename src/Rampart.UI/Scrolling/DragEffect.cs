namespace Rampart.UI.Scrolling;

/// <summary>What a scroll view does when the drag lets go.</summary>
public enum DragEffect
{
    /// <summary>Stops where it is.</summary>
    None,

    /// <summary>Glides on and slows down.</summary>
    Momentum,

    /// <summary>Glides on, and springs back inside its panel when dragged past the content's edge.</summary>
    MomentumAndSpring,
}
