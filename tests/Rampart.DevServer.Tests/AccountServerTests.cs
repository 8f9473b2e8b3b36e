/*
 * Tests the account endpoints of the dev server over HTTP, along with the switches that alter
 * their replies. The server comes from a class fixture and is shared, so Dispose resets its
 * switches after each test. Most tests set switches, post through PostJson and compare fields of
 * the JSON reply with the fixture's files or the values just set. Two tests run a background task
 * that keeps changing switches, to check that a reply and a reset each hold together under
 * concurrent writes.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Rampart.DevServer.Tests;

public sealed class AccountServerTests(DevServerFixture fixture) : IClassFixture<DevServerFixture>, IDisposable
{
    private DevServer server => fixture.server;

    /// <summary>
    /// xUnit makes a new test object per case but keeps the fixture, so a switch left set would
    /// leak into the next test.
    /// </summary>
    public void Dispose() => server.switches.Reset();

    /// <summary>
    /// The body goes out labelled as a form even when it holds JSON, so the endpoints must not
    /// depend on the content type. Any status but 200 fails here, so tests that expect another one
    /// call the client directly. Clone detaches the element from its parsed document.
    /// </summary>
    private async Task<JsonElement> PostJson(string path, string body = "{}")
    {
        using var reply = await fixture.http.PostAsync(server.baseUrl + path, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Theory]
    [InlineData("androidFullInfo")]
    [InlineData("serverFullInfo")]
    public async Task Full_info_carries_both_bundle_records_with_content_urls_and_the_game_servers(string path)
    {
        var reply = await PostJson(path);
        Assert.Equal(2, reply.GetProperty("serverId").GetInt32());
        var rst = reply.GetProperty("rstInfo");
        Assert.Equal(1, rst.GetProperty("serverCode").GetInt32());
        Assert.False(rst.GetProperty("forceUpdate").GetBoolean());

        var assets = rst.GetProperty("bundleManifest");
        Assert.Equal(3, assets.GetProperty("version").GetInt32());
        Assert.Equal(server.contentUrl + "Bundles/Bundles", assets.GetProperty("urls")[0].GetString());
        // Single also fails the test if the bundle is listed twice.
        var data = assets.GetProperty("resources").EnumerateArray().Single(r => r.GetProperty("name").GetString() == "data");
        Assert.Equal(server.contentUrl + "Bundles/data", data.GetProperty("urls")[0].GetString());
        // The advertised length must match the file on disk, not a number fixed in the test.
        Assert.Equal(new FileInfo(Path.Combine(fixture.outDir, "Bundles", "data")).Length, data.GetProperty("filelength").GetInt32());
        Assert.Equal("LuaPlugins", rst.GetProperty("luaManifest").GetProperty("name").GetString());

        var servers = rst.GetProperty("serverInfos").EnumerateArray().ToArray();
        // Order matters here: the list is compared as a sequence, and index 1 below is expected to
        // be Brimwall.
        Assert.Equal(["Ashford", "Brimwall"], servers.Select(s => s.GetProperty("serverName").GetString()));
        Assert.Equal(7002, servers[1].GetProperty("serverPort").GetInt32());
        Assert.True(servers[1].GetProperty("defaultServer").GetBoolean());

        // The advertised URLs are real: the manifest bundle downloads.
        var manifest = await fixture.http.GetByteArrayAsync(assets.GetProperty("urls")[0].GetString());
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.outDir, "Bundles", "Bundles")), manifest);
    }

    [Fact]
    public async Task Switches_change_the_next_reply()
    {
        server.switches.serverCode = -1;
        server.switches.message = "closed for the night";
        server.switches.redirectUrl = "http://127.0.0.1:1/";
        server.switches.forceUpdate = true;
        server.switches.updateUrls = ["https://store.example/rampart"];
        var reply = await PostJson("androidFullInfo");
        var rst = reply.GetProperty("rstInfo");
        Assert.Equal(-1, rst.GetProperty("serverCode").GetInt32());
        Assert.Equal("closed for the night", reply.GetProperty("msg").GetString());
        Assert.Equal("http://127.0.0.1:1/", rst.GetProperty("serverUrl").GetString());
        Assert.True(rst.GetProperty("forceUpdate").GetBoolean());
        Assert.Equal("https://store.example/rampart", rst.GetProperty("urls")[0].GetString());

        // The same switches must show in the other endpoints too: serverCode as the code of
        // serverState, forceUpdate in appVersion.
        var state = await PostJson("serverState");
        Assert.Equal(-1, state.GetProperty("code").GetInt32());
        var version = await PostJson("appVersion");
        Assert.True(version.GetProperty("forceUpdate").GetBoolean());

        // Resetting takes effect on the running server, and the code goes back to 1.
        server.switches.Reset();
        Assert.Equal(1, (await PostJson("androidFullInfo")).GetProperty("rstInfo").GetProperty("serverCode").GetInt32());
    }

    [Fact]
    public async Task A_reply_built_while_switches_change_shows_one_setting_of_them()
    {
        using var stop = new CancellationTokenSource();
        // Changes the message on every pass and forceUpdate in a cycle of three, as fast as it
        // can, while the loop below posts requests.
        var flipper = Task.Run(() =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                server.switches.message = i % 2 == 0 ? "open" : "closing";
                server.switches.forceUpdate = i % 3 == 0;
            }
        });
        try
        {
            for (var n = 0; n < 100; n++)
            {
                var reply = await PostJson("androidFullInfo");
                var rst = reply.GetProperty("rstInfo");
                // Each pair repeats one switch in two fields. A reply that read the switch anew
                // for the second field could show "open" in one and "closing" in the other.
                // Message and forceUpdate are set separately, so they are not compared with each
                // other.
                Assert.Equal(reply.GetProperty("msg").GetString(), rst.GetProperty("serverMsg").GetString());
                Assert.Equal(rst.GetProperty("forceUpdate").GetBoolean(), rst.GetProperty("hasUpdate").GetBoolean());
            }
        }
        finally
        {
            // The flipper must have ended before the test returns, or it would go on setting
            // switches after Dispose has reset them.
            stop.Cancel();
            await flipper;
        }
    }

    [Fact]
    public async Task A_reset_is_not_undone_by_a_switch_set_at_the_same_time()
    {
        // A separate instance, so the flood of writes does not touch the shared server.
        var switches = new DevSwitches();
        // Counts finished sets. It is raised only after the assignment, so a counted set has
        // surely landed.
        var sets = 0L;
        using var stop = new CancellationTokenSource();
        var setter = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                switches.message = "busy";
                Interlocked.Increment(ref sets);
            }
        });
        try
        {
            for (var n = 0; n < 200; n++)
            {
                // Sets a value that Reset must take back to 1. If setting the message wrote back a
                // whole older copy of the switches, one that raced the reset would bring this 0
                // back.
                switches.serverCode = 0;
                switches.Reset();
                // Once a later set is done, one that raced the reset has landed too.
                var seen = Interlocked.Read(ref sets);
                // The setter works one set at a time. If seen is 5, a set under way during the
                // reset is at the latest the sixth, so by a count of 7 it is done and its effect
                // would show in serverCode.
                Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref sets) >= seen + 2, TimeSpan.FromSeconds(10)));
                Assert.Equal(1, switches.serverCode);
            }
        }
        finally
        {
            stop.Cancel();
            await setter;
        }
    }

    [Fact]
    public async Task A_reply_that_is_not_json_is_an_html_page()
    {
        server.switches.replyNotJson = true;
        // PostJson would fail on this body while parsing it, so the request is made by hand.
        var text = await (await fixture.http.PostAsync(server.baseUrl + "androidFullInfo", new StringContent("{}"))).Content.ReadAsStringAsync();
        Assert.StartsWith("<html>", text);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
    }

    // 60 days is past what a timer can wait; such a delay holds the reply back for good instead of failing it.
    [Theory]
    [InlineData(30)]
    [InlineData(60 * 24 * 3600)]
    public async Task A_delayed_reply_is_held_back(int seconds)
    {
        // The client gives up after 300 ms, so even the longest case ends quickly. 60 days are
        // 5,184,000,000 ms, more than the roughly 4,295 million that Task.Delay accepts. Had the
        // server failed on that instead of waiting, an answer would have come back and nothing
        // would be thrown.
        server.switches.replyDelay = TimeSpan.FromSeconds(seconds);
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.PostAsync(server.baseUrl + "androidFullInfo", new StringContent("{}")));
    }

    [Fact]
    public async Task Script_endpoints_answer_their_records_and_keep_uploads()
    {
        var servers = await PostJson("serverInfo");
        Assert.Equal(2, servers.GetProperty("serverInfos").GetArrayLength());
        var lua = await PostJson("resource/LuaPlugins");
        Assert.Equal("game", lua.GetProperty("resources")[0].GetProperty("name").GetString());
        // An unknown resource name gives 404, so this request cannot go through PostJson, which
        // insists on 200.
        using var missing = await fixture.http.GetAsync(server.baseUrl + "resource/Other");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // The upload is plain text, not JSON, and has to be kept word for word.
        var ack = await PostJson("exceptionUpload", "stack trace: boom");
        Assert.Equal(1, ack.GetProperty("code").GetInt32());
        // The logs belong to the shared server and may hold entries from other tests, so this
        // looks for the entry and does not count.
        Assert.Contains("stack trace: boom", server.exceptionUploads.entries);
        Assert.Contains("POST /exceptionUpload", server.requests.entries);
    }

    [Theory]
    [InlineData("serverCode", "x", "needs a whole number")]
    [InlineData("forceUpdate", "yes", "needs true or false")]
    [InlineData("speed", "1", "unknown dev server switch 'speed' (known: serverCode,")]
    public void Switches_set_from_text_refuse_bad_names_and_values(string name, string value, string error)
    {
        // The expected text for an unknown name stops after the first known switch, so adding
        // switches at the end of that list does not break the test.
        Assert.Contains(error, Assert.Throws<ArgumentException>(() => server.switches.Set(name, value)).Message);
    }

    [Fact]
    public void Switches_set_from_text_take_effect()
    {
        // Each text is converted to the type of its switch: "3" becomes three seconds, and the
        // singular updateUrl fills the updateUrls list with one entry.
        server.switches.Set("serverCode", "-2");
        server.switches.Set("replyDelay", "3");
        server.switches.Set("updateUrl", "https://store.example/");
        Assert.Equal((-2, TimeSpan.FromSeconds(3)), (server.switches.serverCode, server.switches.replyDelay));
        Assert.Equal(["https://store.example/"], server.switches.updateUrls);
    }
}
