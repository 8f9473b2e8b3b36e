using Rampart.Shell.settings;
namespace Rampart.Shell.startup.updater;

/// <summary>Small values the scripts read and set. Every member is class-wide; an instance (scripts may make one) holds nothing.</summary>
public sealed class Constants
{
    public static bool isEngineImported;
    public static int swtichingServerID;

    private static string platform => GameBuildSettings.buildPlatform;

    /// <summary>The companion test app whose presence makes the startup screen offer its server chooser.</summary>
    public static string supportTestPackageName => platform switch
    {
        GameBuildSettings.Android => "com.quillmarsh.testdevice",
        GameBuildSettings.IOS => "qmtestdevice",
        _ => "",
    };
}
