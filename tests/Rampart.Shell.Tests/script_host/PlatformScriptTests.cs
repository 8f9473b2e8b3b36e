/*
 * Runs Lua snippets against the native cache and event-recording bridges and checks what reaches
 * the disk or the host. The constructor sets up a Lua state on the fixture's engine, each test
 * calls the bridges through Eval, and the recording host keeps the resulting calls as text.
 */
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Shell.Tests.platform;

namespace Rampart.Shell.Tests.script_host;

/// <summary>The platform bridges called from a script, with a recording host and a temporary data folder.</summary>
public sealed class PlatformScriptTests : IDisposable
{
    private readonly PlatformFixture _platform = new();
    private readonly LuaServer _lua;

    public PlatformScriptTests()
    {
        _lua = ScriptState.SetUp(_platform.engine);
        // Clearing comes after the set-up, so the recorded calls are those of the test's own
        // script.
        _platform.host.ClearCalls();
    }

    public void Dispose() => _platform.Dispose();

    private object? Eval(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    /// <summary>
    /// The draft exists, yet reading "../draft" as a chat text gives an empty string: a name that
    /// climbs out of its folder finds nothing and raises no error.
    /// </summary>
    [Fact]
    public void A_script_keeps_chat_texts_in_the_cache_folder_and_cannot_leave_it()
    {
        Eval("""
            NativeCacheUtil.WriteText("draft", "hold the wall ☃")
            NativeCacheUtil.WriteChatText("p1", "f1", "see you at dawn")
            NativeCacheUtil.WriteText("../../escaped", "no")
            """);

        Assert.Equal("hold the wall ☃", Eval("return NativeCacheUtil.ReadText('draft')"));
        Assert.Equal("see you at dawn", Eval("return NativeCacheUtil.ReadChatText('p1', 'f1')"));
        Assert.Equal("", Eval("return NativeCacheUtil.ReadChatText('p1', '../draft')"));
        Assert.Equal(_platform.engine.dataPath + "/Cache/", Eval("return NativeCacheUtil.CACHE_ROOT"));
        Assert.False(File.Exists(Path.Combine(_platform.engine.dataPath, "escaped")));
        Assert.Contains("read-only", Assert.Throws<LuaException>(() => Eval("NativeCacheUtil.CACHE_ROOT = '/tmp/'")).Message);
    }

    /// <summary>
    /// The table is flattened into key and value arguments after the event name, with the sum last.
    /// Once isFullEnabled is false the third event is dropped, so two calls remain.
    /// </summary>
    [Fact]
    public void A_script_table_becomes_the_segments_of_a_countly_event()
    {
        Eval("""
            CountlyWrapper.RecordSegEvent("shop", {item = "gem"})
            CountlyWrapper.RecordSegSumEvent("buy", {item = "gem"}, 2.5)
            CountlyWrapper.isFullEnabled = false
            CountlyWrapper.RecordSegEvent("ignored", {item = "gem"})
            """);

        Assert.Equal(
            ["CountlyUtil.QM_Countly_RecordSegEvent(\"shop\", \"item\", \"gem\")", "CountlyUtil.QM_Countly_RecordSegSumEvent(\"buy\", \"item\", \"gem\", 2.5d)"],
            _platform.host.calls);
    }
}
