using Rampart.Engine.Objects;
using Rampart.Engine.Timing;
using Rampart.UI.Input;
using Rampart.UI.Text;

namespace Rampart.UI.Effects;

/// <summary>
/// Reveals the text of the label on its object a few characters at a time. Setting a new text starts it
/// again from the first character; <see cref="Finish"/> shows the whole text at once.
/// </summary>
public sealed class TypewriterEffect : Behaviour
{
    private UILabel? _label;
    private string? _shownText;
    private float _revealed;
    private bool _active;

    /// <summary>Characters revealed per second (real time).</summary>
    public float charsPerSecond = 20f;

    /// <summary>Run once when the whole text shows.</summary>
    public readonly List<EventDelegate> onFinished = [];

    /// <summary>The typewriter that is running its finished handlers.</summary>
    public static TypewriterEffect? current => UIState.current.currentTypewriter;

    /// <summary>True while characters are still to come.</summary>
    public bool isActive => _active;

    private UILabel label => _label ??= GetComponent<UILabel>() ?? throw new InvalidOperationException($"typewriter on '{name}' needs a UILabel on its object");

    /// <summary>Starts revealing the label's current text from its first character.</summary>
    public void ResetToBeginning()
    {
        _shownText = label.text;
        _revealed = 0;
        _active = true;
        label.visibleCharacters = 0;
    }

    /// <summary>Shows the whole text now and runs the finished handlers if it was still typing.</summary>
    public void Finish()
    {
        if (!_active) return;
        _active = false;
        label.visibleCharacters = -1;
        var state = UIState.Of(sceneObject);
        state.currentTypewriter = this;
        try
        {
            EventDelegate.Execute(onFinished);
        }
        finally
        {
            state.currentTypewriter = null;
        }
    }

    protected override void OnEnable()
    {
        if (_label is null && GetComponent<UILabel>() is null) return;
        ResetToBeginning();
    }

    protected override void OnDisable()
    {
        // Shows everything without the handlers: a disable is not the end of the text.
        _active = false;
        if (_label is { isDestroyed: false }) _label.visibleCharacters = -1;
    }

    protected override void Update()
    {
        if (label.text != _shownText) ResetToBeginning();
        if (!_active) return;
        _revealed += charsPerSecond * Time.unscaledDeltaTime;
        var total = label.printedCharacterCount;
        if (_revealed >= total)
        {
            Finish();
            return;
        }
        label.visibleCharacters = (int)_revealed;
    }
}
