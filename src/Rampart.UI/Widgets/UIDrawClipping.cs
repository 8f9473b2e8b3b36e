namespace Rampart.UI.Widgets;

/// <summary>How a panel limits its widgets to its clip region.</summary>
public enum UIDrawClipping
{
    /// <summary>Widgets draw everywhere.</summary>
    None,

    /// <summary>Widgets are cut at the region's edges.</summary>
    HardClip,

    /// <summary>Widgets fade out over the softness band inside the region's edges.</summary>
    SoftClip,
}
