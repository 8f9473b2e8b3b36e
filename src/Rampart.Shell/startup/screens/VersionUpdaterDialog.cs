using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Input;
using Rampart.UI.Text;
using Rampart.UI.Tweens;

namespace Rampart.Shell.startup.screens;

/// <summary>
/// The startup screen's one message box: a text and one or two buttons, faded and grown in when shown and
/// faded out when a button is pressed. A new Show replaces the texts and callbacks of the one on screen.
/// </summary>
public sealed class VersionUpdaterDialog : Behaviour
{
    private const string CaptionObjectName = "Text";

    public UIButton? btn1;
    public UIButton? btn2;
    public UILabel? textLabel;
    public TweenAlpha? alphaTweener;
    public TweenScale? scaleTweener;

    private Action? _confirmAction;
    private Action? _cancelAction;
    // Set from a press (or Hide) until the next Show: the box still takes clicks while it fades out.
    private bool _closing;

    protected override void Awake()
    {
        btn1?.onClick.Add(new EventDelegate(Btn1Click));
        btn2?.onClick.Add(new EventDelegate(Btn2Click));
    }

    /// <summary>Whether the box is on screen waiting for a press (not fading out after one).</summary>
    public bool waitsForAnswer => sceneObject.activeSelf && !_closing;

    public void Show(string text, string confirmText, Action? confirmAction, Action? cancelAction)
    {
        _confirmAction = confirmAction;
        _cancelAction = cancelAction;
        _closing = false;
        btn2?.sceneObject.SetActive(cancelAction is not null);
        if (textLabel is not null) textLabel.text = text;
        if (Caption(btn1) is { } caption) caption.text = confirmText;
        sceneObject.SetActive(true);
        if (alphaTweener is not null)
        {
            alphaTweener.onFinished.Clear();
            Restart(alphaTweener, () => { alphaTweener.from = alphaTweener.value; alphaTweener.to = 1f; });
        }
        if (scaleTweener is not null) Restart(scaleTweener, () => { scaleTweener.from = Vector3.Zero; scaleTweener.to = Vector3.One; });
    }

    /// <summary>As <see cref="Show"/>, with a caption for the second button too.</summary>
    public void Show2(string text, string confirmText, string cancelText, Action? confirmAction, Action? cancelAction)
    {
        Show(text, confirmText, confirmAction, cancelAction);
        if (Caption(btn2) is { } caption) caption.text = cancelText;
    }

    /// <summary>Fades out; the object goes inactive when the fade ends.</summary>
    public void Hide()
    {
        _closing = true;
        if (alphaTweener is null)
        {
            sceneObject.SetActive(false);
            return;
        }
        alphaTweener.onFinished.Clear();
        alphaTweener.onFinished.Add(new EventDelegate(() => sceneObject.SetActive(false)));
        Restart(alphaTweener, () => { alphaTweener.from = alphaTweener.value; alphaTweener.to = 0f; });
    }

    // The callback runs first, so a dialog it opens again is hidden by this press. A press on a box that is
    // already going does nothing: a second Retry would start a second flow beside the first.
    public void Btn1Click()
    {
        if (_closing) return;
        _confirmAction?.Invoke();
        Hide();
    }

    public void Btn2Click()
    {
        if (_closing) return;
        _cancelAction?.Invoke();
        Hide();
    }

    private static void Restart(UITweener tween, Action setRange)
    {
        setRange();
        tween.Play(forward: true);
        tween.ResetToBeginning();
    }

    private static UILabel? Caption(UIButton? button) =>
        button?.transform.children.FirstOrDefault(c => c.sceneObject.name == CaptionObjectName)?.sceneObject.GetComponent<UILabel>();
}
