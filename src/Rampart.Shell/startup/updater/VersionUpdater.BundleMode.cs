using Rampart.Engine.Objects;

namespace Rampart.Shell.startup.updater;

/// <summary>The update driver; this part holds only the flag the Lua launcher reads.</summary>
public partial class VersionUpdater : Behaviour
{
    /// <summary>Whether the scripts come from bundles; nothing in the startup flow sets it, scripts may.</summary>
    public static bool bundleMode;
}
