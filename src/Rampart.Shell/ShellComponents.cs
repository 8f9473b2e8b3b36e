using Rampart.Engine.Templates;
using Rampart.UI;

namespace Rampart.Shell;

/// <summary>
/// Makes the shell's components (buttons, interaction behaviours, tutorial steps, chat, tweens, screen adaptation,
/// the script-bound behaviours) known to object templates, with the toolkit's, so that screens in bundles can name them.
/// </summary>
public static class ShellComponents
{
    /// <summary>Registers the toolkit's and the shell's component types; returns how many the shell adds.</summary>
    public static int Register()
    {
        UIComponents.Register();
        return ComponentRegistry.RegisterAssembly(typeof(ShellComponents).Assembly);
    }
}
