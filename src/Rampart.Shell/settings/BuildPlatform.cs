
namespace Rampart.Shell.settings;

/// <summary>Which variant of each bridge the façades call: the flavour the app was built as.</summary>
internal static class BuildPlatform
{
    public static bool isIOS => GameBuildSettings.buildPlatform == GameBuildSettings.IOS;
}
