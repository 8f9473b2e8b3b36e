/*
 * Drives the network classes from Lua: game sessions against an in-process GameSessionServer, a
 * TCP listener, and a named logger. The constructor defines Lua helpers that open a session with
 * noting callbacks and build response handlers, so the tests mostly compare noted lines. Session
 * events are queued by a worker and reach the script when frames run or when the script takes a
 * task itself. Tests therefore either run frames until a line appears, or wait without running
 * frames to keep an event in the queue.
 */
using NetEngine;
using NetEngine.io;
using Rampart.DevServer.GameServer;
using Rampart.Engine.Logging;
using Rampart.Shell.Tests.net_engine;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host.surface;

public sealed class NetScriptTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly GameSessionServer _server = new();
    private readonly ScriptedEngine _scripts;

    public NetScriptTests()
    {
        MainThreadRunner.InitilizeInstance();
        _scripts = new ScriptedEngine(_engine);
        _scripts.lua.SetGlobal("port", _server.port);
        // open registers its callbacks before start, so no early event is missed. users maps a
        // session's name to the id it got at logon, which lets a room message print "a" in place
        // of an id that differs between runs. respond returns a closure, so each line shows which
        // session's handler ran and for which index.
        _scripts.Eval("""
            users = {}
            function open(name)
              local session = NetEngine.io.NetEngineWrapper("127.0.0.1", port, 3)
              session:registOnChannelOpen(function(ok) note(name .. " open " .. tostring(ok)) end)
              session:registOnChannelLogon(function(userId, raw)
                users[name] = userId
                note(name .. " logon " .. raw)
              end)
              session:registOnRcvRoomMsg(function(room, sender, receiver, opCode, message)
                note(string.format("%s room %d from %s to %d, opcode%s: %s", name, room,
                  sender == users.a and "a" or tostring(sender), receiver, NetEngine.BinUtils.getSimpleHex(opCode), message))
              end)
              session:start(name)
              return session
            end
            function respond(name)
              return function(done, raw, index) note(string.format("%s response %d %s %s", name, index, tostring(done), tostring(raw))) end
            end
            """);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _server.Dispose();
    }


    [Fact]
    public void A_script_logs_on_sends_and_talks_in_a_room_with_its_callbacks_on_the_main_thread()
    {
        _scripts.Eval("a = open('a') b = open('b')");
        _scripts.RunUntilEvent("a logon a");
        _scripts.RunUntilEvent("b logon b");
        // The sessions connect independently, so their open lines can come in either order and are
        // sorted before the comparison.
        Assert.Equal(["a open true", "b open true"], _scripts.events.Where(e => e.Contains(" open ", StringComparison.Ordinal)).Order());
        Assert.Equal(true, _scripts.Eval("return a:isConnected() and b:isConnected()"));
        Assert.Equal("a", _scripts.Eval("return a:getLogonResponse()"));

        // A request and its response, matched by the index send gave.
        var index = (long)_scripts.Eval("return a:send('echo', 'ping', respond('a'))")!;
        Assert.NotEqual(0, index);
        _scripts.RunUntilEvent($"a response {index} true ping");

        // A room message from a to everyone else in the room: b's five-argument callback gets it.
        foreach (var connection in _server.connections) _server.JoinRoom(7, connection);
        _scripts.Eval("a:sendRoomMsg(7, users.a, 0, true, 'hello', nil)");
        _scripts.RunUntilEvent("b room 7 from a to 0, opcode 01: hello");
        // The sender gets no copy of its own message. Waiting for b's line first gives the message
        // time to have been delivered.
        Assert.DoesNotContain(_scripts.events, e => e.StartsWith("a room", StringComparison.Ordinal));

        Assert.Equal($"127.0.0.1:{_server.port}", _scripts.Eval("return a:getHost() .. ':' .. a:getPort()"));
        _scripts.Eval("a:stop() b:stop()");
        // Closing is seen by the server on its own time, so this polls for the connections to go
        // instead of checking once.
        Waits.Until(() => _server.connections.Length == 0, "both sessions closed");
    }

    [Fact]
    public void A_script_can_take_a_queued_event_itself_and_a_cancelled_response_never_arrives()
    {
        _scripts.Eval("a = open('a')");
        _scripts.RunUntilEvent("a logon a");

        var index = (long)_scripts.Eval("return a:send('echo', 'x', respond('a'))")!;
        var session = (NetEngineWrapper)_scripts.Eval("return a")!;
        // No frame runs between the send and this wait, so the response stays queued once it is no
        // longer pending. A Step here would deliver it and leave getTask nothing to take.
        Waits.Until(() => !session.isPending((int)index), "the response queued on the worker");
        // Running the task calls the script's handler at once, which is why the next check needs
        // no frames. The second getTask gives nil because that response was the only entry.
        Assert.Equal(true, _scripts.Eval("local task = a:getTask() task:run() return a:getTask() == nil"));
        Assert.Contains($"a response {index} true x", _scripts.events);

        var cancelled = (long)_scripts.Eval("return a:send('echo', 'y', respond('a'))")!;
        Waits.Until(() => !session.isPending((int)cancelled), "the second response queued");
        // cancel returns false because the request has already left the pending set, yet its
        // queued response must still be dropped.
        Assert.Equal(false, _scripts.Eval($"return a:cancel({cancelled})"));
        // An absent line proves nothing until frames have run, so a few are stepped to give the
        // queued response its chance to arrive.
        _engine.Step(3);
        Assert.DoesNotContain(_scripts.events, e => e.StartsWith($"a response {cancelled}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_prepares_a_listener_on_12345_and_starts_one_on_a_free_port()
    {
        // Constructing a listener only picks its port; it does not listen until Start.
        Assert.Equal("12345 false", _scripts.Eval("local prepared = NTCPListener() return prepared.port .. ' ' .. tostring(prepared.isListening)"));

        NTCPListener? listener = null;
        // The script keeps the listener in a Lua global as well, so the finally block can stop it
        // by name.
        var logged = Logged(() => listener = (NTCPListener)_scripts.Eval("listener = NTCPListener(0) listener:Start() return listener")!);
        Assert.Contains((LogType.Log, "start"), logged);
        try
        {
            Assert.True(listener!.isListening);
            // Port 0 asks the system for a free port, and after Start the property must report the
            // one actually given.
            Assert.NotEqual(0, listener.port);
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, listener.port);
            Assert.True(client.Connected);
        }
        finally
        {
            _scripts.Eval("listener:Stop()");
        }
        Assert.False(listener.isListening);
    }

    [Fact]
    public void A_script_logs_through_a_named_logger_with_a_table_of_format_arguments()
    {
        var logged = Logged(() => _scripts.Eval("""
            local log = NetEngine.LogUtils.getLogger("game")
            log:warn("too many errors:{0}, stopped at {1}", {5, "login"})
            log:info("plain")
            """));
        // The placeholders count from 0 while the Lua table counts from 1, so {0} takes 5 and {1}
        // takes "login". warn maps to Warning and info to Log.
        Assert.Equal([(LogType.Warning, "too many errors:5, stopped at login"), (LogType.Log, "plain")], logged);
    }

    /// <summary>
    /// Collects the console messages raised while run executes. The handler is removed even when
    /// run throws, since the event is static and would otherwise keep feeding this list. The lock
    /// guards the list against messages raised from several threads at once.
    /// </summary>
    private static List<(LogType, string)> Logged(Action run)
    {
        var logged = new List<(LogType, string)>();
        LogHandler log = (message, _, type) => { lock (logged) logged.Add((type, message)); };
        ConsoleLog.MessageReceived += log;
        try { run(); }
        finally { ConsoleLog.MessageReceived -= log; }
        return logged;
    }
}
