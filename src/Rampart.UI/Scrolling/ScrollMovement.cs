namespace Rampart.UI.Scrolling;

/// <summary>The axes a scroll view moves along.</summary>
public enum ScrollMovement
{
    Horizontal,
    Vertical,

    /// <summary>Both axes.</summary>
    Unrestricted,
}
