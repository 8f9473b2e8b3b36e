using System.Globalization;

namespace Rampart.Shell.platform.desktop;

/// <summary>The country of the desktop's current culture.</summary>
public static class DesktopRegion
{
    /// <summary>The two-letter country code ("DE"); empty when the culture names no country.</summary>
    public static string country
    {
        get
        {
            var culture = CultureInfo.CurrentCulture;
            if (culture.IsNeutralCulture || Equals(culture, CultureInfo.InvariantCulture)) return "";
            try { return new RegionInfo(culture.Name).TwoLetterISORegionName; }
            catch (ArgumentException) { return ""; }
        }
    }
}
