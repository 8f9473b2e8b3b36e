using Rampart.UI.Effects;

namespace Rampart.Shell.ui.tutorial;

/// <summary>A tutorial text: a click while it is still typing shows the whole text; the next click ends the step.</summary>
public sealed class TTButtonTypewriter : TTElementAbs
{
    public TypewriterEffect? typewriter;

    /// <summary>A press passes nothing on: the text has no control behind it.</summary>
    public void OnPress(bool pressed) { }

    /// <summary>Shows the whole text while it is still typing; once shown, ends the step.</summary>
    public void OnClick()
    {
        if (typewriter is { isAlive: true, isActive: true })
        {
            typewriter.Finish();
            return;
        }
        RunEndAction();
        ShowNext();
        Finish();
    }
}
