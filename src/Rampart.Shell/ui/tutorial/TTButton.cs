namespace Rampart.Shell.ui.tutorial;

/// <summary>A tutorial button that ends its step first and then clicks the real control behind it.</summary>
public class TTButton : TTElementAbs
{
    /// <summary>Whether the control behind is clicked before <see cref="TTElementAbs.endAction"/> runs.</summary>
    protected virtual bool clickTargetFirst => false;

    /// <summary>Passes the press on to the control behind, when there is one.</summary>
    public void OnPress(bool pressed) => targetObj?.SendMessage("OnPress", pressed);

    /// <summary>Clicks the control behind and ends the step; nothing happens when nothing lies behind.</summary>
    public void OnClick()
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
