using Rampart.Engine.Objects;
using Rampart.Shell.settings;

namespace Rampart.Shell.platform;

/// <summary>
/// Adjust attribution events. The component, set up in the scene with the app token, starts Adjust once per
/// process when it is created.
/// </summary>
public sealed class AdjustUtil : Behaviour
{
    /// <summary>The Adjust app token.</summary>
    public string key = "";

    public bool isSandbox;

    public static bool isInited { get; private set; }

    protected override void Awake()
    {
        if (isInited) return;
        isInited = true;
        Init();
    }

    /// <summary>Starts Adjust with this component's token, whether or not it was started before.</summary>
    public void Init()
    {
        if (BuildPlatform.isIOS) AdjustUtilIOS.Init(key, isSandbox);
        else AdjustUtilAndroid.Init(key, isSandbox);
    }

    /// <summary>A purchase of <paramref name="sum"/>; the product id is not reported.</summary>
    public static void Purchase(string eventToken, double sum, string sku)
    {
        if (BuildPlatform.isIOS) AdjustUtilIOS.Purchase(eventToken, sum, sku);
        else AdjustUtilAndroid.Purchase(eventToken, sum, sku);
    }

    public static void Common(string eventToken)
    {
        if (BuildPlatform.isIOS) AdjustUtilIOS.Common(eventToken);
        else AdjustUtilAndroid.Common(eventToken);
    }

    public static void UploadUser(string eventToken, string name, string email, string phone)
    {
        if (BuildPlatform.isIOS) AdjustUtilIOS.UploadUser(eventToken, name, email, phone);
        else AdjustUtilAndroid.UploadUser(eventToken, name, email, phone);
    }

    public static string GetAdidByKey(string key) =>
        BuildPlatform.isIOS ? AdjustUtilIOS.GetAdidByKey(key) : AdjustUtilAndroid.GetAdidByKey(key);

    public static void SetDeviceToken(string token) { }

    internal static void Reset() => isInited = false;
}
