using Rampart.Engine.Platform;

namespace Rampart.Shell.ui.adaptation;

/// <summary>The screen adaptation's shared values and the quantities its components derive from the screen's shape.</summary>
public static class Adaptation
{
    /// <summary>The values the adaptation components share: the design size and ratio, and the switch of the gated rules.</summary>
    public static class Constants
    {
        /// <summary>The gated rules run only while this is true.</summary>
        public static bool isFullScreen = true;

        public static float OriginalRatio = 1.7777778f;
        public static float MaxRatio = 1.7777778f;
        public static float RatioThreshold = 0.00001f;
        public static float uiWidth = 1280f;
        public static float uiHeight = 720f;
    }

    /// <summary>Puts the shared values, and the components' own copies of the ratio, back to their first values.</summary>
    internal static void Reset()
    {
        Constants.isFullScreen = true;
        Constants.OriginalRatio = Constants.MaxRatio = 1.7777778f;
        Constants.RatioThreshold = 0.00001f;
        (Constants.uiWidth, Constants.uiHeight) = (1280f, 720f);
        ScaleByUIRatio.maxRatio = ScaleUIPanelHeightByRatio.maxRatio = ScaleUISpriteHeightByRatio.maxRatio = PositionUIHeightByRatio.maxRatio = 1.7777778f;
    }

    /// <summary>A, the screen's width divided by its height.</summary>
    public static float aspect => (float)Screen.width / Math.Max(1, Screen.height);

    /// <summary>W: the screen's ratio, at least the design's.</summary>
    public static float wideRatio => Math.Max(Constants.MaxRatio, aspect);

    /// <summary>E: the design pixels a wider screen has beyond the design width (0 on 16:9 and taller screens).</summary>
    public static int extraWidth => (int)MathF.Floor(wideRatio * Constants.uiHeight - Constants.uiWidth);

    /// <summary>R: the shrink ratio, below 1 on wider screens.</summary>
    public static float shrinkRatio => Constants.MaxRatio / wideRatio;

    /// <summary>G: the growth ratio, the inverse of R.</summary>
    public static float growthRatio => wideRatio / Constants.MaxRatio;

    /// <summary>H: the design pixels a taller screen has beyond the design height, with a component's own copy of the ratio (0 on 16:9 and wider screens).</summary>
    public static int ExtraHeight(float maxRatio) => (int)MathF.Floor(1280f / Math.Min(maxRatio, aspect) - 720f);
}
