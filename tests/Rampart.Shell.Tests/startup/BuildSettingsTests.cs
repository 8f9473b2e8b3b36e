/*
 * Tests how the build settings are loaded from the template 'Build/settings' and what happens when
 * that template is unusable. The first class points the engine at the built-in folder beside the
 * test assembly and checks the shipped values, the URLs built from them and the lifetime of the
 * loaded object. The second class uses the default engine options and writes its own template, or
 * none. In both, the first read of GameBuildSettings triggers the load.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Scenes;
using Rampart.Engine.Templates;
using Rampart.Shell.settings;
using Rampart.Shell.startup.updater;
using Rampart.Testing;

namespace Rampart.Shell.Tests.startup;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly TestEngine _engine = new(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Inactive objects are included, so a surplus copy cannot hide by being switched off.
    /// </summary>
    private static GameBuildSettings[] LoadedCopies() => SceneObject.FindAll<GameBuildSettings>(includeInactive: true);

    [Fact]
    public void The_shipped_settings_are_the_android_flavour_on_the_development_server()
    {
        Assert.Equal((BuildMode.dev, UploadMode.normal, "Android"), (GameBuildSettings.mode, GameBuildSettings.uploadMode, GameBuildSettings.buildPlatform));
        Assert.Equal("", GameBuildSettings.manifestPublicKey);
        Assert.Equal("http://127.0.0.1:9245/", WebURLUtil.serverURL);
        Assert.Equal("http://127.0.0.1:9245/androidFullInfo", WebURLUtil.serverFullInfoURL);
        Assert.Equal("http://account-alpha.duskrampart.example:9275/", WebURLUtil.serverURLAlpha);
        Assert.Equal("http://account.duskrampart.example/", WebURLUtil.serverURLDis);
        Assert.Equal("com.quillmarsh.testdevice", Constants.supportTestPackageName);
    }

    [Fact]
    public void The_template_is_read_once_kept_across_scenes_and_read_again_only_once_destroyed()
    {
        SceneManager.Register("Next", _ => { });
        var first = GameBuildSettings.Instance;
        // Repeated reads must reuse the loaded object; if each one loaded the template, the count
        // below would exceed one.
        for (var i = 0; i < 50; i++) _ = GameBuildSettings.mode;
        SceneManager.LoadScene("Next");
        // The frame is run before checking, so the comparison is made after the scene change and
        // not ahead of it.
        _engine.Step();

        Assert.Same(first, GameBuildSettings.Instance);
        Assert.Single(LoadedCopies());

        // Destroying the scene object is what makes the next access load again. The count then
        // must still be one: the old copy gone, the new one present.
        SceneObject.Destroy(first.sceneObject);
        _engine.Step();
        Assert.NotSame(first, GameBuildSettings.Instance);
        Assert.Single(LoadedCopies());
    }
}

/// <summary>
/// Each broken template must fail with a message that says what is wrong with it.
/// </summary>
public sealed class BrokenBuildSettingsTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The rows go from no file, to a template without the component, to a value that is no
    /// BuildMode name, to relay lists that are too short: one host and no addresses where 9 of each
    /// are needed.
    /// </summary>
    [Theory]
    [InlineData(null, "the built-in template 'Build/settings' is missing")]
    [InlineData("""{"name": "Empty"}""", "the built-in template 'Build/settings' has no GameBuildSettings component")]
    [InlineData("""{"name": "S", "components": [{"type": "GameBuildSettings", "fields": {"_mode": "release"}}]}""", "_mode")]
    [InlineData("""{"name": "S", "components": [{"type": "GameBuildSettings", "fields": {"_relayHosts": ["a"]}}]}""", "must list 9 relay routes in _relayHosts and _relayAddresses, found 1 and 0")]
    public void A_missing_or_broken_settings_template_is_named_in_the_error(string? template, string expected)
    {
        // A null template writes nothing, which leaves the file missing. Otherwise the file must
        // be in place before the first read of the settings below.
        if (template is not null)
        {
            var folder = Path.Combine(_engine.host.options.builtinPath, "Build");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "settings.json"), template);
        }

        var error = Record.Exception(() => GameBuildSettings.mode);

        Assert.NotNull(error);
        // Which of the two types is thrown depends on where loading fails, so both are accepted
        // and the message decides.
        Assert.True(error is InvalidOperationException or TemplateException, error.ToString());
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
