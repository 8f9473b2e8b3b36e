using System.Globalization;
using Rampart.Engine.Objects;
using Rampart.UI.Text;

namespace Rampart.Shell.ui;

/// <summary>Counts the label on its object from <see cref="from"/> to <see cref="to"/> (32-bit integers).</summary>
public sealed class TweenIntText : CountingTextTween<int>
{
    public int from;
    public int to;

    public TweenIntText() : base("{0:D}", 0) { }

    /// <summary>The label on the object, fetched when not yet known; fetching reads its text as the current value.</summary>
    public UILabel? cachedLabel
    {
        get
        {
            if (mLabel is null)
            {
                mLabel = GetComponent<UILabel>();
                if (mLabel is not null && int.TryParse(mLabel.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown)) cachedValue = shown;
            }
            return mLabel;
        }
    }

    protected override void Awake() => _ = cachedLabel;

    protected override void OnUpdate(float factor, bool isFinished) => value = (int)((1f - factor) * from + to * factor);

    public static TweenIntText Begin(SceneObject go, float duration, string formatText, int from, int to)
    {
        var tween = Begin<TweenIntText>(go, duration);
        tween.formatString = formatText;
        tween.from = from;
        tween.to = to;
        if (duration <= 0f) tween.FinishAtOnce();
        return tween;
    }
}
