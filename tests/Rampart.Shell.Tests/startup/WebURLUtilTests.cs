/*
 * Checks the addresses WebURLUtil builds from the build platform, the build mode and a static
 * override. A test first calls Settings, which installs a GameBuildSettings component as the
 * shared instance, and then reads the URL properties, which depend on it. Endpoints are the base
 * URL with a path joined on, so the rules for the base carry over to them.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.settings;
using Rampart.Shell.startup.updater;
using Rampart.Testing;

namespace Rampart.Shell.Tests.startup;

public sealed class WebURLUtilTests : IDisposable
{
    private const string Dev = "http://dev.test:9245/";
    private const string Alpha = "http://alpha.test:9275/";
    private const string Dis = "http://dis.test/";

    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The URLs depend on the static _instance, so this has to run before a test reads them; the
    /// host names match the three constants above.
    /// </summary>
    private static void Settings(string platform, BuildMode mode)
    {
        var settings = new SceneObject("settings").AddComponent<GameBuildSettings>();
        settings._buildPlatform = platform;
        settings._mode = mode;
        settings._devServerHost = "dev.test";
        settings._alphaServerHost = "alpha.test";
        settings._disServerHost = "dis.test";
        GameBuildSettings._instance = settings;
    }

    /// <summary>
    /// An override counts from 7 characters up. A shorter or null one gives way to the mode's
    /// address, null reading back as empty, and the undefined mode 7 gives an empty address. On
    /// Standalone the result is empty even with a long override.
    /// </summary>
    [Theory]
    [InlineData("Android", BuildMode.dev, "", Dev, "")]
    [InlineData("Android", BuildMode.alpha, "", Alpha, "")]
    [InlineData("IOS", BuildMode.dis, "", Dis, "")]
    [InlineData("Android", (BuildMode)7, "", "", "")]
    [InlineData("Android", BuildMode.alpha, null, Alpha, "")]
    [InlineData("Android", BuildMode.dis, "http:/", Dis, "http:/")]             // 6 characters: ignored
    [InlineData("Android", BuildMode.dis, "a.b:1/x", "a.b:1/x/", "a.b:1/x/")]   // 7: used, "/" appended and kept
    [InlineData("IOS", BuildMode.dev, "http://other.test/", "http://other.test/", "http://other.test/")]
    [InlineData("Standalone", BuildMode.dev, "http://other.test/", "", "http://other.test/")]
    public void The_base_url_comes_from_a_long_enough_override_or_else_the_mode(string platform, BuildMode mode, string? special,
        string expected, string specialAfter)
    {
        Settings(platform, mode);
        WebURLUtil.specialServerURL = special!;

        Assert.Equal(expected, WebURLUtil.serverURL);
        Assert.Equal(specialAfter, WebURLUtil.specialServerURL);
        Assert.Equal(expected, WebURLUtil.serverURL); // the "/" is appended once
    }

    [Theory]
    [InlineData("Android", "androidFullInfo")]
    [InlineData("IOS", "serverFullInfo")]
    public void Endpoints_are_the_base_url_and_a_fixed_path(string platform, string fullInfo)
    {
        // Both rows use the alpha mode, so the base stays the same and just the full-info path
        // differs by platform.
        Settings(platform, BuildMode.alpha);

        Assert.Equal(
            [Alpha + fullInfo, Alpha + "serverState", Alpha + "appVersion", Alpha + "serverInfo", Alpha + "resource/Bundles", Alpha + "resource/LuaPlugins", Alpha + "exceptionUpload"],
            [WebURLUtil.serverFullInfoURL, WebURLUtil.serverStateURL, WebURLUtil.appVersionURL, WebURLUtil.serverInfoURL, WebURLUtil.assetManifestURL, WebURLUtil.luaManifestURL, WebURLUtil.exceptionReportURL]);
    }

    [Fact]
    public void Without_a_base_url_every_endpoint_is_the_bare_path()
    {
        // A mode outside the enum leaves the base empty, and since the paths carry no leading
        // slash they come out bare.
        Settings("Android", (BuildMode)(-1));

        Assert.Equal(["androidFullInfo", "serverState", "resource/LuaPlugins"], [WebURLUtil.serverFullInfoURL, WebURLUtil.serverStateURL, WebURLUtil.luaManifestURL]);
    }

    [Theory]
    [InlineData("Android", Dev, Alpha, Dis, "com.quillmarsh.testdevice")]
    [InlineData("IOS", Dev, Alpha, Dis, "qmtestdevice")]
    [InlineData("Standalone", "", "", "", "")]
    public void The_mode_urls_and_the_test_app_follow_the_build_platform_whatever_the_mode(string platform, string dev, string alpha, string dis, string testApp)
    {
        // The mode is fixed at dis while the addresses of all three modes are read, which shows
        // that these properties ignore it.
        Settings(platform, BuildMode.dis);

        Assert.Equal((dev, alpha, dis), (WebURLUtil.serverURLDev, WebURLUtil.serverURLAlpha, WebURLUtil.serverURLDis));
        Assert.Equal(testApp, Constants.supportTestPackageName);
    }
}
