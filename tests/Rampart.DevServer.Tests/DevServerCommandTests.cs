/*
 * Runs the dev server command as a user would: parsing, usage errors, a full session, a kept score
 * board, failed starts, and the built executable. Most tests call the command in-process through
 * Run, with its output and errors caught in two writers. While a run is still waiting, Addresses
 * turns the printed "name: address" lines into a lookup, and the tests then talk to those servers.
 * Cancelling the token ends a run, and its exit code is checked: 0 for success, 2 for a bad
 * command line or switch, 1 for servers that did not start.
 */
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Rampart.DevServer.GameServer;
using Rampart.Testing;

namespace Rampart.DevServer.Tests;

public sealed class DevServerCommandTests(DevServerFixture fixture) : IClassFixture<DevServerFixture>
{
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    /// <summary>
    /// Hands back the running task unawaited, so that a test can read the printed addresses and use
    /// the servers before it cancels the token.
    /// </summary>
    private Task<int> Run(CancellationToken stop, params string[] args) => DevServerCommand.RunAsync(args, _out, _err, stop);

    private static Dictionary<string, string> Addresses(IEnumerable<string> lines) =>
        lines.Select(l => l.Split(": ", 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);

    private async Task<JsonElement> Post(string url)
    {
        using var reply = await fixture.http.PostAsync(url, new StringContent("{}", Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // Clone detaches the element from its JsonDocument, so callers can keep it without owning
        // the document.
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public void The_command_line_sets_every_option()
    {
        var options = DevServerCommand.Parse(
            "--account-port 9300 --game-port 0 --relay-port 12999 --content some/dir --app-version 2.5.0 --dev-switch serverCode=0 --dev-switch message=Back=soon --data-dir keys --scores board/s.db".Split(' '),
            out var error, out var help)!;
        Assert.Null(error);
        Assert.False(help);
        Assert.Equal((9300, 0, 12999, Path.GetFullPath("some/dir"), "2.5.0"),
            (options.accountPort, options.gamePort, options.relayTestPort, options.contentDir, options.appVersion));
        // A switch is split at its first "=" only: "message=Back=soon" gives the name "message"
        // and the value "Back=soon". The order on the command line is kept.
        Assert.Equal([("serverCode", "0"), ("message", "Back=soon")], options.switches);
        Assert.Equal(Path.GetFullPath("keys"), options.dataDir);
        Assert.Equal(Path.GetFullPath("board/s.db"), options.scoreBoardFile);

        var defaults = DevServerCommand.Parse([], out _, out _)!;
        Assert.Equal((0, 0, 0, Path.Combine(AppContext.BaseDirectory, "devcontent"), (string?)null),
            (defaults.accountPort, defaults.gamePort, defaults.relayTestPort, defaults.contentDir, defaults.dataDir));
    }

    /// <summary>
    /// Arguments are split at single spaces, so "--content " yields an empty second argument, an
    /// empty path, while "--content" alone has no value at all. A following option is not taken as
    /// a value ("--account-port --game-port 1"), but "-1" is, and then fails the range check.
    /// </summary>
    [Theory]
    [InlineData("--nope", "unknown option '--nope'")]
    [InlineData("--content", "--content needs a value")]
    [InlineData("--content ", "--content needs a folder path, got ''")]
    [InlineData("--data-dir ", "--data-dir needs a folder path, got ''")]
    [InlineData("--scores ", "--scores needs a file path, got ''")]
    [InlineData("--account-port --game-port 1", "--account-port needs a value")]
    [InlineData("--game-port 70000", "--game-port needs a port number from 0 to 65535, got '70000'")]
    [InlineData("--account-port -1", "--account-port needs a port number from 0 to 65535, got '-1'")]
    [InlineData("--dev-switch serverCode", "--dev-switch needs NAME=VALUE, got 'serverCode'")]
    public async Task A_wrong_command_line_is_named_with_the_usage_and_starts_nothing(string args, string error)
    {
        // The token can't be cancelled, so the command has to return by itself; had it started the
        // servers, this await would hang.
        Assert.Equal(2, await Run(CancellationToken.None, args.Split(' ')));
        Assert.Contains($"rampart-devserver: {error}", _err.ToString());
        Assert.Contains("usage: rampart-devserver", _err.ToString());
        Assert.Empty(_out.ToString());
    }

    [Fact]
    public async Task Help_prints_the_usage()
    {
        Assert.Equal(0, await Run(CancellationToken.None, "--help"));
        Assert.Contains("--dev-switch NAME=VALUE", _out.ToString());
        Assert.Contains("rampart --server", _out.ToString());
    }

    [Fact]
    public async Task It_serves_the_content_lists_its_game_server_prints_where_and_stops_when_told()
    {
        using var stop = new CancellationTokenSource();
        // The servers are up and their addresses printed before the run starts waiting.
        var run = Run(stop.Token, "--content", fixture.outDir, "--app-version", "2.5.0", "--dev-switch", "message=evening");
        // Passes the error text along, so that a run that ended early shows its reason.
        Assert.False(run.IsCompleted, _err.ToString());
        var printed = Addresses(_out.ToString().Split('\n', StringSplitOptions.TrimEntries));
        var account = printed["account server"];
        var game = IPEndPoint.Parse(printed["game server"]);

        var info = await Post(account + "androidFullInfo");
        Assert.Equal("evening", info.GetProperty("msg").GetString());
        var rst = info.GetProperty("rstInfo");
        // The game server that the command started must be the only one listed, marked as the
        // default and under the port that was printed.
        var listed = Assert.Single(rst.GetProperty("serverInfos").EnumerateArray());
        Assert.Equal(("Local", game.Port, true), (listed.GetProperty("serverName").GetString(), listed.GetProperty("serverPort").GetInt32(), listed.GetProperty("defaultServer").GetBoolean()));
        var manifestUrl = rst.GetProperty("bundleManifest").GetProperty("urls")[0].GetString()!;
        Assert.StartsWith(printed["content server"], manifestUrl);
        // With no data folder the manifest is not signed, so the served bytes equal the built file
        // exactly.
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.outDir, "Bundles", "Bundles")), await fixture.http.GetByteArrayAsync(manifestUrl));
        Assert.Equal("2.5.0", (await Post(account + "appVersion")).GetProperty("version").GetString());
        using (var session = new TcpClient())
        {
            await session.ConnectAsync(game);
            await session.GetStream().WriteAsync(WireFormat.Frame(WireFormat.LogonRequest, 0, 0, "me"u8));
            // The reply has a 17-byte header (length 4, type 1, user id 8, message index 4) and a
            // body that repeats the two bytes of "me".
            Assert.Equal(17 + 2, await session.GetStream().ReadAtLeastAsync(new byte[19], 19));
            using var status = JsonDocument.Parse(await fixture.http.GetStringAsync(printed["status"]));
            // Fetched while the session is still open: one logon came in and one reply went out.
            // After the client closes, "sessions" could already read 0.
            Assert.Equal("""{"sessions":1,"peakSessions":1,"messagesReceived":1,"messagesSent":1}""", status.RootElement.GetProperty("game").GetRawText());
        }
        // Without a data folder the score board lives only as long as the server.
        Assert.Equal(printed["account server"] + "scores", printed["score board"].Split(' ')[0]);
        Assert.EndsWith(" until the server stops)", printed["score board"]);
        Assert.Equal("""{"scores":[]}""", await fixture.http.GetStringAsync(account + "scores"));
        var relay = new Uri(printed["relay test endpoint"].Split(',')[0]);
        Assert.Equal(("127.0.0.1", "/test"), (relay.Host, relay.AbsolutePath));
        Assert.EndsWith(", and on 127.0.0.2, 127.0.0.3, 127.0.0.4, 127.0.0.5, 127.0.0.6, 127.0.0.7, 127.0.0.8", printed["relay test endpoint"]);
        Assert.Equal("ok", await fixture.http.GetStringAsync($"http://127.0.0.8:{relay.Port}/test"));

        stop.Cancel();
        Assert.Equal(0, await run);
        Assert.EndsWith("stopped", _out.ToString().TrimEnd());
        // The command may return only after its listeners are closed, so connecting to these ports
        // must fail at once.
        foreach (var port in new[] { new Uri(account).Port, game.Port, relay.Port })
        {
            using var late = new TcpClient();
            await Assert.ThrowsAsync<SocketException>(() => late.ConnectAsync(IPAddress.Loopback, port));
        }
    }

    [Fact]
    public async Task With_a_data_folder_the_score_board_is_kept_in_it_from_run_to_run()
    {
        var data = TempFolder.Create("rampart-devserver-data");
        try
        {
            for (var run = 0; run < 2; run++)
            {
                using var stop = new CancellationTokenSource();
                // Both runs print to the same writer. Without clearing it, Addresses would meet
                // "score board" twice and throw on the duplicate key.
                _out.GetStringBuilder().Clear();
                var serving = Run(stop.Token, "--content", fixture.outDir, "--data-dir", data);
                var board = Addresses(_out.ToString().Split('\n', StringSplitOptions.TrimEntries))["score board"];
                // The printed value is the URL, a space, then the note. Splitting into two parts
                // at most keeps a folder path with spaces in one piece.
                Assert.Equal($"(kept in {Path.Combine(data, "scores.db")})", board.Split(' ', 2)[1]);
                // The first run stores a score; the second, a new server on the same folder, must
                // list it without any post.
                if (run == 0)
                {
                    using var form = new FormUrlEncodedContent([new("name", "ann"), new("score", "12")]);
                    using var reply = await fixture.http.PostAsync(board.Split(' ')[0], form);
                    Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
                }
                else Assert.Equal("""{"scores":[{"rank":1,"name":"ann","score":12}]}""", await fixture.http.GetStringAsync(board.Split(' ')[0]));
                stop.Cancel();
                // Waits for the server to finish before the next run opens the same folder, or
                // before the folder is deleted.
                Assert.Equal(0, await serving);
            }
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// The port is known only once the test runs, so the rows carry "{port}" as text and the
    /// expected message is filled in before the comparison.
    /// </summary>
    [Theory]
    [InlineData("switch", 2, "unknown dev server switch 'nope'")]
    [InlineData("content", 1, "the servers did not start: dev server content folder")]
    [InlineData("account port", 1, "the servers did not start: Failed to bind to address http://127.0.0.1:{port}")]
    [InlineData("game port", 1, "the servers did not start: game server port {port}")]
    [InlineData("relay port", 1, "the servers did not start: 127.0.0.1:{port} cannot be bound")]
    public async Task A_server_that_cannot_start_is_named_and_the_command_fails(string fault, int code, string error)
    {
        // Holds a free port chosen by the system for the whole test, so that a server told to use
        // it can't bind. The "switch" and "content" rows fail for their own reasons and don't use
        // it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] args = fault switch
        {
            "switch" => ["--content", fixture.outDir, "--dev-switch", "nope=1"],
            "content" => ["--content", Path.Combine(fixture.outDir, "missing")],
            "account port" => ["--content", fixture.outDir, "--account-port", port],
            "game port" => ["--content", fixture.outDir, "--game-port", port],
            _ => ["--content", fixture.outDir, "--relay-port", port],
        };

        var run = Run(CancellationToken.None, args);
        // Checked before the await: a server that did start would wait on a token nobody cancels,
        // and the test would hang instead of failing.
        Assert.True(run.IsCompleted);
        Assert.Equal(code, await run);
        Assert.Contains("rampart-devserver: " + error.Replace("{port}", port, StringComparison.Ordinal), _err.ToString());
        Assert.Empty(_out.ToString());
    }

    [Fact]
    public async Task The_executable_serves_the_demo_content_built_next_to_it_and_a_kill_stops_it_in_order()
    {
        // The build records the executable's path as assembly metadata; Single throws if the entry
        // is missing or doubled.
        var path = typeof(DevServerCommandTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DevServerHost").Value!;
        using var host = DotnetProcess.Start(path, []);
        host.WaitForLine(line => line.StartsWith("game server: ", StringComparison.Ordinal));
        // Reads only the lines printed so far, so the account server's line has to come before the
        // game server's.
        var account = Addresses(host.stdout)["account server"];

        var lua = (await Post(account + "androidFullInfo")).GetProperty("rstInfo").GetProperty("luaManifest");
        Assert.Equal("LuaPlugins", lua.GetProperty("name").GetString());
        Assert.NotEmpty(await fixture.http.GetByteArrayAsync(lua.GetProperty("urls")[0].GetString()));

        host.Signal(DotnetProcess.SIGTERM);
        // An exit code of 0 with "stopped" as the last line shows that the signal was handled and
        // the servers were shut down, rather than the process being cut off.
        Assert.Equal(0, await host.WaitForExitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("stopped", host.stdout[^1]);
        Assert.Empty(host.stderr);
    }
}
