using Rampart.Engine.Objects;

namespace Rampart.Shell.startup;

public partial class VersionUpdater : Behaviour
{
    /// <summary>The startup screen's route button: the route chooser of the scene, remembering the route chosen.</summary>
    public void NATClick() => SceneObject.FindFirst<LoginNATDialog>(includeInactive: true)?.ShowAndRememberChoice();
}
