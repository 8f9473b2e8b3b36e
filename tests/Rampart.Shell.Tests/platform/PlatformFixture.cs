using Rampart.Engine;
using Rampart.Engine.Storage;
using Rampart.Shell.platform;
using Rampart.Shell.platform.host;
using Rampart.Shell.settings;
using Rampart.Testing;

namespace Rampart.Shell.Tests.platform;

/// <summary>
/// A headless engine with the shipped build settings, a recording host already asked for the activity, fakes for
/// the outside services. The bridges' shared state is cleared by the engine's shutdown.
/// </summary>
public sealed class PlatformFixture : IDisposable
{
    /// <summary>
    /// Longer than the ten characters PlayerUtil accepts, so it is kept and tests can expect this
    /// exact id.
    /// </summary>
    public const string Uuid = "0f8fad5b-d9cb-469f-a165-70867728950e";

    public PlatformFixture(int width = 1280, int height = 720, Func<EngineOptions, EngineOptions>? configure = null)
    {
        var builtin = Path.Combine(AppContext.BaseDirectory, "builtin");
        engine = new TestEngine(o => (configure ?? (x => x))(o with { builtinPath = builtin }), width, height);
        HostLayer.Install(host);
        PlatformServices.facebook = facebook;
        PlatformServices.gameCenter = gameCenter;
        PlatformServices.appsFlyer = appsFlyer;
        Preferences.SetString(PlayerUtil.UuidKey, Uuid);
        _ = AndroidSystem.mainActivity;
        host.ClearCalls();
    }

    public TestEngine engine { get; }
    public RecordingHost host { get; } = new();
    public FakeFacebook facebook { get; } = new();
    public FakeGameCenter gameCenter { get; } = new();
    public FakeAppsFlyer appsFlyer { get; } = new();
    public List<string> openedURLs { get; } = [];

    /// <summary>Builds as the iOS flavour from now on.</summary>
    public void BuildForIOS() => GameBuildSettings.Instance._buildPlatform = GameBuildSettings.IOS;

    /// <summary>Catches what would open in the browser.</summary>
    public void CaptureOpenedURLs() => GameSettings.openURL = url =>
    {
        // Returning true reports the address as opened although no browser starts. ResetShared
        // restores the real opener.
        openedURLs.Add(url);
        return true;
    };

    public void Dispose() => engine.Dispose();
}
