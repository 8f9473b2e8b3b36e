using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using NetEngine.io;
using Rampart.DevServer;
using Rampart.DevServer.AccountServer;
using Rampart.DevServer.GameServer;
using Rampart.Shell;
using Rampart.Shell.script_host;
using Rampart.Shell.settings;
using Rampart.Testing;
using Rampart.Engine.Objects;
using Rampart.UI.Widgets;

namespace Rampart.EndToEnd.Tests;

/// <summary>
/// The game the whole way with its bot: the startup update from the dev server, the title, the lobby chat with a
/// second player in the room, a battle to dawn, the score submitted and the board read back.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed partial class GameBotTests(DemoContent content) : IAsyncLifetime
{
    private const int LobbyRoom = 1;
    private readonly string _data = TempFolder.Create("rampart-e2e-game");
    private readonly ManualTimeProvider _serverTime = new();
    private GameSessionServer _game = null!;
    private DevServer.DevServer _server = null!;

    public async Task InitializeAsync()
    {
        _game = new GameSessionServer { recordFrames = false, lobbyRoom = LobbyRoom };
        _server = await DevServer.DevServer.StartAsync(new DevServerOptions
        {
            contentDir = content.serverDir,
            time = _serverTime,
            gameServers = [new GameServerEntry(1, "Local", "127.0.0.1", _game.port, defaultServer: true)],
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _game.Dispose();
        GameSettings.botMode = false;
        TempFolder.Delete(_data);
    }

    [GeneratedRegex(@"^bot: won score=(?<score>\d+) waves=7 kills=(?<kills>\d+) place=1 chat=sent heard=1 board=top1$")]
    private static partial Regex WonLine();

    // A value of the game's Lua state; nil (null) until the state is up.
    private static object? Lua(string expression) =>
        LuaManager.isInited && LuaManager.L is { } lua ? lua.DoString("return " + expression).FirstOrDefault() : null;

    [Fact]
    public void The_bot_starts_the_game_chats_with_another_player_holds_the_wall_to_dawn_and_its_score_reaches_the_board()
    {
        GameSettings.botMode = true;
        // The app's component names, by which scripts add components (the app does this at its start).
        ShellComponents.Register();
        using var rig = new StartupRig(content, _server, _data, serverTime: _serverTime, plugin: StartupRig.GamePlugin);
        // Another player in the lobby before the game comes up, answering what the room says.
        var heard = new List<string>();
        var other = new NetEngineWrapper("127.0.0.1", _game.port, 3);
        var otherId = 0L;
        other.registOnChannelLogon((userId, _) => otherId = userId);
        other.registOnRcvRoomMsg((room, sender, receiver, opCode, message) => heard.Add(Encoding.UTF8.GetString(message)));
        other.start("Tess");
        try
        {
            rig.RunUntil(() => otherId != 0, "the second player in the lobby");
            rig.Click(rig.gate.btn_ok!); // the player's consent: the bot plays the game, it does not sign for the player
            rig.RunUntil(() => Lua("plugins and plugins.game and plugins.game.screen") is "title", "the title");
            Assert.False(rig.updater.isAlive, "the startup screen went once the game was up");

            rig.RunUntil(() => heard.Count > 0, "the bot's line in the room");
            Assert.Matches(@"^Warden\d+\n.*\(\w+\).*$", heard[0]); // its name, then a line with an emoticon
            // The answer poses as the bot itself: the line still shows who sent it, the name Tess logged on with.
            var botName = heard[0][..heard[0].IndexOf('\n')];
            other.sendRoomMsg(LobbyRoom, (int)otherId, 0, false, Encoding.UTF8.GetBytes(botName + "\n[ff0000]hold[-] it (smile)"), null);
            rig.RunUntil(() => Lua("plugins.game.screen") is "battle", "the battle after the answer");
            Assert.Equal(1L, Lua("plugins.game.bot.heard"));
            // What the room says shows as it was typed: its markup is escaped on the chat line.
            Assert.Equal("[ff0000]hold[-] it (smile)", Lua("plugins.game.chat.history[#plugins.game.chat.history].text"));
            Assert.Equal("Tess", Lua("plugins.game.chat.history[#plugins.game.chat.history].name"));

            // The night at full speed: nothing in the battle waits for the network.
            for (var frame = 0; Lua("plugins.game.bot.state") is "battle"; frame++)
            {
                Assert.True(frame < 60 * 200, "the battle did not end within 200 s of game time");
                rig.engine.Step();
            }
            Assert.Equal(true, Lua("plugins.game.battle.won"));
            Assert.True((long)Lua("plugins.game.battle.wave")! == 7);

            rig.RunUntil(() => Lua("plugins.game.bot.state") is "done", "the score submitted and the board read");
            var line = (string)Lua("plugins.game.bot.resultLine")!;
            var won = WonLine().Match(line);
            Assert.True(won.Success, line);
            Assert.True(rig.engine.host.isQuitRequested, "the bot ended the app");

            var board = JsonNode.Parse(Get(_server.baseUrl + "scores"))!["scores"]!.AsArray();
            var top = Assert.Single(board);
            Assert.Equal(long.Parse(won.Groups["score"].Value), (long)top!["score"]!);
            Assert.StartsWith("Warden", (string)top["name"]!);
            Assert.Equal(long.Parse(won.Groups["score"].Value), (long)Lua("Preferences.GetInt('bestScore', 0)")!);
        }
        finally
        {
            other.stop();
        }
    }

    [Fact]
    public void The_lobby_chat_says_when_the_game_server_goes_away_and_when_it_is_back_and_talks_again()
    {
        using var rig = GameAtTitle();
        rig.RunUntil(() => Status() == "Connected to the lobby", "the lobby");

        var port = _game.port;
        _game.Dispose();
        rig.RunUntil(() => Status() == "Connection lost. Reconnecting...", "the lost lobby said on screen");

        _game = new GameSessionServer(port) { lobbyRoom = LobbyRoom };
        rig.RunUntil(() => Status() == "Reconnected", "the lobby back on screen");

        // And the room carries lines again: one typed into the field and submitted reaches the server.
        Lua("(function() local v = plugins.game.chatView; v.input.value = 'back (sun)'; v:submit(); return true end)()");
        rig.RunUntil(() => _game.received.Any(f => f.type == WireFormat.RoomMsg && Encoding.UTF8.GetString(f.body).EndsWith("\nback (sun)", StringComparison.Ordinal)),
            "the line sent after the reconnection at the server");
        Assert.Equal("back (sun)", Lua("plugins.game.chat.history[#plugins.game.chat.history].text"));
    }

    [Fact]
    public void The_chat_keeps_the_last_hundred_lines_one_under_the_other_with_the_newest_in_view()
    {
        using var rig = GameAtTitle();
        Lua("(function() for i = 1, 130 do plugins.game.chat:heard('p' .. i, 'line ' .. i, false) end return true end)()");
        rig.engine.Step(2);

        Assert.Equal(100L, Lua("#plugins.game.chat.history"));
        var list = SceneObject.Find("Chat list")!.transform;
        var shown = Enumerable.Range(0, list.childCount).Select(list.GetChild).Where(t => t.sceneObject.name == "Chat line").ToArray();
        Assert.Equal(100, shown.Length);
        Assert.Equal(["line 31", "line 130"], (object?[])[Lua("plugins.game.chatView.lines[1].text"), Lua("plugins.game.chatView.lines[100].text")]);
        // The oldest kept line at the top of the list, each next one right under the one before.
        Assert.Equal(true, Lua("""
            (function()
              local v = plugins.game.chatView
              local y = v.lines[1].label.transform.localPosition.y
              if math.abs(y - (v.listHeight / 2 - 4)) > 0.01 then return y end
              for i = 2, #v.lines do
                y = y - v.lines[i - 1].height
                if math.abs(v.lines[i].label.transform.localPosition.y - y) > 0.01 then return i end
              end
              return true
            end)()
            """));
        var panel = list.sceneObject.GetComponent<UIPanel>()!;
        Assert.True(panel.IsVisible(shown[^1].position), "the newest line in view");
        Assert.False(panel.IsVisible(shown[0].position), "the oldest kept line scrolled away");
    }

    [Fact]
    public void A_player_goes_through_the_tutorial_with_clicks_and_drags_an_archer_onto_a_wall_slot()
    {
        using var rig = GameAtTitle();
        rig.Click(SceneObject.Find("Play")!);
        Assert.Equal("battle", Lua("plugins.game.screen"));

        // Each text step: a click shows the whole text, the next goes on; the step over the tray takes one click.
        for (var clicks = 0; Lua("plugins.game.tutorial ~= nil") is true; clicks++)
        {
            Assert.True(clicks < 12, $"the tutorial did not end after 12 clicks, at step {Lua("plugins.game.tutorial.step")}");
            rig.Click(SceneObject.Find("Shade") ?? SceneObject.Find("Tutorial ring")!);
        }
        Assert.Equal(1L, Lua("Preferences.GetInt('tutorialDone', 0)"));
        Assert.Equal(0.0, Convert.ToDouble(Lua("plugins.game.battle.time")), 3); // the night waited for the tutorial

        var card = SceneObject.Find("Card archer")!;
        var slot = SceneObject.Find("Slot 2.1")!;
        var from = UIRoot.WorldToScreen(card.transform.position);
        var to = UIRoot.WorldToScreen(slot.transform.position);
        rig.engine.input.MovePointer(from);
        rig.engine.input.PressButton();
        rig.engine.Step();
        for (var step = 1; step <= 10; step++)
        {
            rig.engine.input.MovePointer(Vector2.Lerp(from, to, step / 10f));
            rig.engine.Step();
        }
        rig.engine.input.ReleaseButton();
        rig.engine.Step(2);

        Assert.Equal("archer", Lua("plugins.game.battle.defenders[3] and plugins.game.battle.defenders[3].kind.kind"));
        Assert.NotNull(SceneObject.Find("Defender 3"));
        Assert.Equal(card.transform.localPosition, Vector3.Zero with { X = card.transform.localPosition.X }); // back in the tray
        Assert.True(Convert.ToDouble(Lua("plugins.game.battle.gold")) < 100 - 60 + 1, "the archer was paid for");
    }

    // The game's title after a player's first start: consent given, the startup update done, the game up.
    private StartupRig GameAtTitle()
    {
        ShellComponents.Register();
        var rig = new StartupRig(content, _server, _data, serverTime: _serverTime, plugin: StartupRig.GamePlugin);
        try
        {
            rig.engine.Step(3);
            rig.Click(rig.gate.btn_ok!);
            rig.RunUntil(() => Lua("plugins and plugins.game and plugins.game.screen") is "title", "the title");
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    private static string? Status() => (string?)Lua("plugins.game.chatView and plugins.game.chatView.status.text");

    private static string Get(string url)
    {
        using var http = new HttpClient();
        return http.GetStringAsync(url).GetAwaiter().GetResult();
    }
}
