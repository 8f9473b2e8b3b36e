using System.Globalization;
using Rampart.UI.Text;
using Rampart.UI.Tweens;

namespace Rampart.Shell.ui;

/// <summary>Base of the tweens that count in the label on their object, through a one-argument format.</summary>
public abstract class CountingTextTween<TValue> : UITweener
{
    public string formatString;
    /// <summary>The value last written to the label.</summary>
    public TValue cachedValue;
    public UILabel? mLabel;

    protected CountingTextTween(string format, TValue initial)
    {
        formatString = format;
        cachedValue = initial;
    }

    /// <summary>The value shown; written only when the object has a label.</summary>
    public TValue value
    {
        get => cachedValue;
        set
        {
            if (mLabel is null) return;
            cachedValue = value;
            mLabel.text = Format(formatString, value!);
        }
    }

    /// <summary>A broken format (a script's typo) shows the bare value instead of stopping the tween.</summary>
    private static string Format(string? format, object value)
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
