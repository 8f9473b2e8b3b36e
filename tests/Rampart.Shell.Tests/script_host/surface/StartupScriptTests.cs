/*
 * Checks how Lua reads and changes the startup classes: the text table, the build settings and the
 * URLs derived from them, records parsed from JSON, and the bot flag. Each test evaluates a script
 * on a fresh engine and compares either its return value or the C# state it left behind. Much of
 * that state is static, so tests set what they rely on first, and the bot flag is put back
 * afterwards.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.settings;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host.surface;

public sealed class StartupScriptTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly ScriptedEngine _scripts;

    public StartupScriptTests() => _scripts = new ScriptedEngine(_engine);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_script_fills_or_replaces_the_text_table_from_a_Lua_table_in_the_values_string_forms()
    {
        LocalizeLabel.SetText("kept", "still here");
        // SetTextDict merges into the table, so "kept" survives. Keys and values become strings:
        // key 3 is found as "3", 4.5 as "4.5" and true as lower-case "true".
        _scripts.Eval("LocalizeLabel.SetTextDict({hello = 'Hi', [3] = 4.5, [4] = 10, flag = true})");
        Assert.Equal(["Hi", "4.5", "10", "true", "still here"],
            new[] { "hello", "3", "4", "flag", "kept" }.Select(LocalizeLabel.GetText));
        Assert.Equal("text_missing", _scripts.Eval("return LocalizeLabel.GetText('missing')"));

        // SetTextDictBase replaces the table instead of merging. Earlier keys are then missing,
        // and a missing key yields "text_" plus the key, such as "text_hello".
        _scripts.Eval("LocalizeLabel.SetTextDictBase({only = 'one'})");
        Assert.Equal(["one", "text_hello", "text_kept"], new[] { "only", "hello", "kept" }.Select(LocalizeLabel.GetText));
    }

    [Fact]
    public void A_script_switches_the_build_mode_and_the_endpoints_follow()
    {
        var settings = new SceneObject("settings").AddComponent<GameBuildSettings>();
        settings._buildPlatform = GameBuildSettings.Android;
        settings._devServerHost = "dev.test";
        settings._disServerHost = "dis.test";
        // Installing the component as the instance makes the script's GameBuildSettings.Instance
        // this object, with the test hosts, so the mode it writes can be checked on settings
        // below.
        GameBuildSettings._instance = settings;

        Assert.Equal("http://dis.test/serverState", _scripts.Eval("""
            GameBuildSettings.Instance._mode = BuildMode.dis
            assert(GameBuildSettings.mode == BuildMode.dis and WebURLUtil() ~= nil and Constants() ~= nil)
            return WebURLUtil.serverStateURL
            """));
        // The script's write reached the C# object itself, not a copy.
        Assert.Equal(BuildMode.dis, settings._mode);
    }

    [Fact]
    public void Records_read_from_json_take_lists_from_Lua_tables()
    {
        // Lists read from a record are indexed from 0, even after a Lua table counted from 1 is
        // assigned: "x", item 1 in the table, is read back as urls[0].
        Assert.Equal("a b|x y|2", _scripts.Eval("""
            local info = VersionInfoData.FromJson('{"code": 1, "rstInfo": {"urls": ["a", "b"], "serverInfos": [{"serverId": 2}]}}')
            local urls = info.rstInfo.urls
            local before = urls[0] .. " " .. urls[1]
            info.rstInfo.urls = {"x", "y"}
            return before .. "|" .. info.rstInfo.urls[0] .. " " .. info.rstInfo.urls[1] .. "|" .. info.rstInfo.serverInfos[0].serverId
            """));
    }

    [Fact]
    public void A_script_reads_whether_the_bot_plays_and_cannot_switch_it()
    {
        Assert.Equal(false, _scripts.Eval("return GameSettings.botMode"));
        GameSettings.botMode = true;
        try
        {
            Assert.Equal(true, _scripts.Eval("return GameSettings.botMode"));
            // The exception type is left open; the message and the unchanged flag are what count.
            var refused = Assert.ThrowsAny<Exception>(() => _scripts.Eval("GameSettings.botMode = false"));
            Assert.Contains("read-only", refused.Message);
            Assert.True(GameSettings.botMode);
        }
        finally
        {
            // The flag is static, so leaving it true would reach later tests in the same process.
            GameSettings.botMode = false;
        }
    }
}
