using System.Globalization;

namespace Rampart.Shell.ui;

/// <summary>Formatting shared by the counting tweens.</summary>
internal static class TweenText
{
    /// <summary>
    /// The value through a one-argument composite format; a broken format (a script's typo) shows the bare value
    /// instead of stopping the tween.
    /// </summary>
    public static string Format(string? format, object value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format ?? "{0}", value);
        }
        catch (FormatException)
        {
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
    }
}
