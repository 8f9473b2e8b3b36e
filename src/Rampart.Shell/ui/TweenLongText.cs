using System.Globalization;
using Rampart.Engine.Objects;
using Rampart.UI.Text;

namespace Rampart.Shell.ui;

/// <summary>
/// Counts the label on its object between two 64-bit integers given as decimal text. The steps are computed in
/// 32-bit floating point, so values beyond 2^24 show as the nearest value such a float holds.
/// </summary>
public sealed class TweenLongText : CountingTextTween<string>
{
    private long _from;
    private long _to;

    public TweenLongText() : base("{0}", "0") { }

    /// <summary>The start as decimal text; text that is not a 64-bit integer leaves it unchanged.</summary>
    public string from
    {
        get => _from.ToString(CultureInfo.InvariantCulture);
        set => _from = Parse(value, _from);
    }

    /// <summary>The end as decimal text; text that is not a 64-bit integer leaves it unchanged.</summary>
    public string to
    {
        get => _to.ToString(CultureInfo.InvariantCulture);
        set => _to = Parse(value, _to);
    }

    /// <summary>The label on the object, fetched when not yet known.</summary>
    public UILabel? cachedLabel => mLabel ??= GetComponent<UILabel>();

    protected override void Awake() => _ = cachedLabel;

    protected override void OnUpdate(float factor, bool isFinished) =>
        value = ((long)((1f - factor) * _from + _to * factor)).ToString(CultureInfo.InvariantCulture);

    public static TweenLongText Begin(SceneObject go, float duration, string formatText, string from, string to)
    {
        var tween = Begin<TweenLongText>(go, duration);
        tween.formatString = formatText;
        tween.from = from;
        tween.to = to;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }

    private static long Parse(string? text, long unchanged) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : unchanged;
}
