namespace Rampart.Shell.ui.adaptation;

/// <summary>Moves an object sideways by (a part of) the extra width of a wide screen, towards its side.</summary>
public sealed class AdaptPositionByRatio : SidewaysAdaptation
{
    /// <summary>E, or 0 while the gated rules are off.</summary>
    public static int GetMoveLength() => Adaptation.Constants.isFullScreen ? Adaptation.extraWidth : 0;

    protected override float Length() => Adaptation.extraWidth;
}
