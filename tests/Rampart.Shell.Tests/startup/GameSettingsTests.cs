/*
 * Tests the facts and actions GameSettings offers: calls to the Android host, the device
 * description sent as JSON, opening URLs, the language choice and values read from the engine.
 * PlatformFixture stands between the code and the platform: it records host calls, returns
 * prepared answers and captures opened URLs. Tests prepare answers and stored preferences first,
 * then use GameSettings and compare the recorded calls or results. Process-wide values such as the
 * UI culture are restored by the tests that change them.
 */
using Rampart.Engine.Logging;
using Rampart.Engine.Storage;
using Rampart.Shell.platform;
using Rampart.Shell.settings;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Shell.Tests.platform;
using Rampart.Testing;

namespace Rampart.Shell.Tests.startup;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The size is chosen here because the resolution checks expect it back as "720*1280".
    /// </summary>
    private readonly PlatformFixture _platform = new(width: 720, height: 1280);

    public void Dispose() => _platform.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and looks the delegate up
    /// here. A new row needs an entry with the same key or the lookup throws. The wake lock actions
    /// have no result and return null to fit the delegate type.
    /// </summary>
    private static readonly Dictionary<string, Func<object?>> HostOperations = new()
    {
        ["isAppInstalled"] = () => GameSettings.isAppInstalled("com.quillmarsh.testdevice"),
        ["country"] = () => GameSettings.country,
        ["carrierName"] = () => GameSettings.carrierName,
        ["SetWakeLock on"] = () => { GameSettings.SetWakeLock(true); return null; },
        ["SetWakeLock off"] = () => { GameSettings.SetWakeLock(false); return null; },
    };

    [Theory]
    [InlineData("isAppInstalled", "SystemUtil.isPackageInstalled(activity, \"com.quillmarsh.testdevice\")")]
    [InlineData("country", "SystemUtil.getCountry()")]
    [InlineData("carrierName", "SystemUtil.getCarrierName(activity)")]
    [InlineData("SetWakeLock on", "SystemUtil.setWakeLock(activity, true)")]
    [InlineData("SetWakeLock off", "SystemUtil.setWakeLock(activity, false)")]
    public void Each_host_fact_makes_exactly_this_host_call(string operation, string expected)
    {
        // This answer is prepared for every row but only the isAppInstalled row asks for it.
        _platform.host.Answer(GameSettingsAndroid.ClassName, "isPackageInstalled", true);

        HostOperations[operation]();

        // The whole call list is compared, so an extra or repeated host call fails the test as
        // well as a wrong one.
        Assert.Equal([expected], _platform.host.calls);
    }

    [Fact]
    public void The_device_description_has_its_members_in_order_every_value_a_string()
    {
        _platform.host.Answer(GameSettingsAndroid.ClassName, "getCountry", "NO");
        _platform.host.Answer(GameSettingsAndroid.ClassName, "getCarrierName", "Telenor");
        // With a language stored, the description reports "11" whatever the culture of the machine
        // running the test.
        Preferences.SetString(TextLanguage.PreferenceKey, "11");
        PlayerUtil.setGameServiceID("gc-7");

        var json = GameSettings.versionInfoData.ToJsonString();

        // Compared as one string, so member order matters and so do the quotes: the memory size is
        // a number in SystemInfo but text in the JSON. Machine-dependent values are read from the
        // same sources at run time.
        var expected = "{" + string.Join(",",
            "\"packageName\":\"com.quillmarsh.duskrampart\"", "\"version\":\"1.0.0\"", "\"language\":\"11\"", "\"country\":\"NO\"",
            $"\"device\":{Quoted(Rampart.Engine.Platform.SystemInfo.deviceModel)}", $"\"deviceName\":{Quoted(Environment.MachineName)}",
            "\"resolutions\":\"720*1280\"", "\"carrier\":\"Telenor\"", "\"platform\":\"Standalone\"",
            $"\"os\":{Quoted(Rampart.Engine.Platform.SystemInfo.operatingSystem)}",
            $"\"memory\":{Quoted(Rampart.Engine.Platform.SystemInfo.systemMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture))}",
            "\"accountId\":\"gc-7\"", "\"accountType\":\"ios\"") + "}";
        Assert.Equal(expected, json);
    }

    /// <summary>
    /// Writes the text as a JSON string, escapes included, so a machine name or system description
    /// with special characters still matches.
    /// </summary>
    private static string Quoted(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    [Fact]
    public void A_script_may_rename_the_package_reported_but_the_store_page_stays_the_apps()
    {
        _platform.CaptureOpenedURLs();
        GameSettings.packageName = "com.example.renamed";

        GameSettings.ToRate();

        Assert.Equal("com.example.renamed", GameSettings.versionInfoData["packageName"]!.GetValue<string>());
        // The link keeps the app's own identifier, so renaming the reported package cannot
        // redirect the store page.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.quillmarsh.duskrampart"], _platform.openedURLs);
    }

    /// <summary>
    /// The rows cover other schemes, text that is no absolute URL, and null; each ends in a
    /// warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=x")]
    [InlineData("not a url")]
    [InlineData(null)]
    public void OpenURL_refuses_everything_but_http_and_https_with_a_warning(string? url)
    {
        // Both entry points must refuse in the same way.
        foreach (var open in new Action<string?>[] { GameSettings.OpenURL, WebURLUtil.OpenURL })
        {
            // A new capture for each entry point keeps the first one's warning from satisfying the
            // check on the second.
            using var log = new LogCapture();

            open(url);

            Assert.True(log.Contains("refused to open URL", LogType.Warning));
        }
    }

    [Fact]
    public void OpenURL_hands_http_and_https_urls_to_the_engine()
    {
        _platform.CaptureOpenedURLs();

        GameSettings.OpenURL("https://example.org/help");
        GameSettings.OpenURL("http://example.org/");

        Assert.Equal(["https://example.org/help", "http://example.org/"], _platform.openedURLs);
    }

    /// <summary>
    /// A stored "none" counts as no choice, so de-DE gives "9" just as if nothing were stored. A
    /// real choice wins over the device: "7" stays "7" on the same de-DE device.
    /// </summary>
    [Theory]
    [InlineData(null, "sv-SE", "1")]
    [InlineData("none", "de-DE", "9")]
    [InlineData(null, "zh-TW", "14")]
    [InlineData("7", "de-DE", "7")]
    public void The_language_is_the_stored_choice_or_else_the_device_languages_code_which_is_stored(string? stored, string device, string code)
    {
        var previous = System.Globalization.CultureInfo.CurrentUICulture;
        System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.GetCultureInfo(device);
        try
        {
            if (stored is not null) Preferences.SetString(TextLanguage.PreferenceKey, stored);

            Assert.Equal(code, GameSettings.language);
            // Reading the language also writes it: a code derived from the device is stored, while
            // an existing choice stays as it was.
            Assert.Equal(code, Preferences.GetString(TextLanguage.PreferenceKey));
        }
        finally { System.Globalization.CultureInfo.CurrentUICulture = previous; }
    }

    [Fact]
    public void Screen_platform_and_app_facts_read_the_engine()
    {
        Assert.Equal("720*1280", GameSettings.resolution);
        Assert.Equal("Standalone", GameSettings.platform);
        Assert.Equal(("1.0.0", "com.quillmarsh.duskrampart"), (GameSettings.versionName, GameSettings.bundleIdentifier));

        // The frame rate is engine-wide, so the earlier value is kept and put back after the
        // check.
        var previous = GameSettings.targetFrameRate;
        GameSettings.targetFrameRate = 30;
        Assert.Equal(30, Rampart.Engine.Timing.Time.targetFrameRate);
        GameSettings.targetFrameRate = previous;
        GameSettings.QuitGame();
        // Quitting only raises a request on the engine's host, so the test process carries on and
        // can check the flag.
        Assert.True(_platform.engine.host.isQuitRequested);
    }
}
