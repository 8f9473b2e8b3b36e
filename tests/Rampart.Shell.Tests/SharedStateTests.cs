/*
 * Checks that disposing a TestEngine undoes what was written to the shell's static state. The
 * first engine's scope fills in kept objects, a text, server addresses, the package name and a
 * platform service; after it closes, each is checked again.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.platform;
using Rampart.Shell.Tests.platform;
using Rampart.Shell.settings;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Shell.ui;
using Rampart.Testing;

namespace Rampart.Shell.Tests;

public sealed class SharedStateTests
{
    [Fact]
    public void An_engines_shutdown_puts_the_shells_shared_state_back_as_a_fresh_process_has_it()
    {
        using (new TestEngine())
        {
            new SceneObject("kept").AddComponent<DontDestroyObject>();
            LocalizeLabel.SetText("greeting", "hello");
            WebURLUtil.specialServerURL = "http://override.test/";
            WebURLUtil.serverURLAndroidDev = "http://written.test/";
            GameSettings.packageName = "com.example.other";
            PlatformServices.facebook = new FakeFacebook();
            Assert.Single(DontDestroyObject.objects);
        }

        Assert.Empty(DontDestroyObject.objects);
        // A key without a text comes back as 'text_' plus the key, so the written text is gone.
        Assert.Equal("text_greeting", LocalizeLabel.GetText("greeting"));
        Assert.Equal("", WebURLUtil.specialServerURL);
        Assert.Equal("com.quillmarsh.duskrampart", GameSettings.packageName);
        Assert.IsNotType<FakeFacebook>(PlatformServices.facebook);
        // This address is checked under a second engine, which has the built-in build settings to
        // take the host from.
        using (new TestEngine(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") }))
            Assert.StartsWith($"http://{GameBuildSettings.devServerHost}:", WebURLUtil.serverURLAndroidDev);
    }
}
