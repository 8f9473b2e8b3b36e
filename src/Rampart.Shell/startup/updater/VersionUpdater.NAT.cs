using Rampart.Engine.Objects;

namespace Rampart.Shell.startup.updater;

public partial class VersionUpdater : Behaviour
{
    /// <summary>The startup screen's route button: the route chooser in <see cref="natDialog"/>, remembering the route chosen.</summary>
    public void NATClick() => natDialog?.ShowAndRememberChoice();
}
