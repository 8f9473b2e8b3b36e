using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Shell.settings;

namespace Rampart.Shell.ui.adaptation;

/// <summary>The inset kept clear on very long phone screens (the notch): 55 design pixels past a ratio of 2.1.</summary>
public sealed class AdaptSpecialScreen : Behaviour
{
    private const int Inset = 55;

    /// <summary>The inset on an iPhone while the gated rules run; 0 elsewhere.</summary>
    public static int GetSpecialLenght()
    {
        if (!Adaptation.Constants.isFullScreen || GameSettings.platform != "IOS") return 0;
        ConsoleLog.Log("SystemInfo.deviceModel:" + SystemInfo.deviceModel);
        return GetIphoneLenght();
    }

    /// <summary>The iPhone inset for this screen's ratio, on any platform.</summary>
    public static int GetIphoneLenght() => Adaptation.aspect > 2.1f ? Inset : 0;

    public static int GetAndroidLenght() => 0;
}
