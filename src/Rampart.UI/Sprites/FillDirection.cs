namespace Rampart.UI.Sprites;

/// <summary>The way a filled sprite grows with its fill amount.</summary>
public enum FillDirection
{
    /// <summary>From the left edge (the right one when inverted).</summary>
    Horizontal,

    /// <summary>From the bottom edge (the top one when inverted).</summary>
    Vertical,

    /// <summary>A quarter turn about the bottom-left corner, clockwise from the left edge.</summary>
    Radial90,

    /// <summary>A half turn about the middle of the bottom edge, clockwise from the left.</summary>
    Radial180,

    /// <summary>A whole turn about the centre, clockwise from twelve o'clock.</summary>
    Radial360,
}
