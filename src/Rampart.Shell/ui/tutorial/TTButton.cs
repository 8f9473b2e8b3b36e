namespace Rampart.Shell.ui.tutorial;

/// <summary>A tutorial button that ends its step first and then clicks the real control behind it.</summary>
public class TTButton : TTElementAbs
{
    /// <summary>Whether the control behind is clicked before <see cref="TTElementAbs.endAction"/> runs.</summary>
    protected virtual bool clickTargetFirst => false;

    private void OnPress(bool pressed) => targetObj?.SendMessage("OnPress", pressed);

    private void OnClick()
    {
        if (targetObj is not { } target) return;
        if (!clickTargetFirst) RunEndAction();
        target.SendMessage("OnClick");
        if (clickTargetFirst) RunEndAction();
        ShowNext();
        ForgetTarget();
        Finish();
    }
}
