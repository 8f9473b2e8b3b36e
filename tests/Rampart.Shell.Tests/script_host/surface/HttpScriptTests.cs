/*
 * Sends HTTP requests from Lua to a loopback server and checks both ends: the lines the script's
 * callbacks note and the requests the server received. The constructor builds the engine first,
 * then MainThreadRunner, then the Lua state on that engine. Each test registers its replies before
 * running the script, since the returned URLs carry the port the script needs, and then runs
 * frames until the callbacks have fired.
 */
using NetEngine;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host.surface;

public sealed class HttpScriptTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly ScriptedEngine _scripts;

    public HttpScriptTests()
    {
        // Time moves only when a test says so, so a real reply can never race a request's time-out.
        _engine.clock.frameStep = 0;
        MainThreadRunner.InitilizeInstance();
        _scripts = new ScriptedEngine(_engine);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _server.Dispose();
    }


    [Fact]
    public void A_game_server_post_from_a_script_answers_in_its_callback()
    {
        // The script names the host and path itself, so only the port is taken from the registered
        // reply's URL.
        var url = new Uri(_server.Text("/game/login", "{\"welcome\":1}"));
        _scripts.lua.SetGlobal("port", url.Port);
        _scripts.Eval("""
            local http = NetEngine.utils.AsynHttpRequest("127.0.0.1", port)
            http:request("game/login", "name=dusk", function(result, content) note(result .. " " .. content) end)
            """);
        _scripts.RunUntilEvents(1);

        // The callback's first argument is a JSON text holding code and message, not a number; the
        // reply body comes second, unchanged.
        Assert.Equal(["{\"code\":0,\"message\":\"\"} {\"welcome\":1}"], _scripts.events);
        var received = Assert.Single(_server.received);
        Assert.Equal(("POST", "/game/login", "name=dusk"), (received.method, received.path, received.body));
    }

    [Fact]
    public void A_text_request_from_a_script_sends_its_table_of_headers_and_reports_success_and_failure()
    {
        _scripts.lua.SetGlobal("hello", _server.Text("/hello", "hi there"));
        _scripts.lua.SetGlobal("missing", _server.Text("/missing", "gone", status: 404));
        _scripts.Eval("""
            local function ok(request) note("ok " .. request.text) end
            local function failed(request) note("failed " .. request.url .. " " .. tostring(#request.error > 0)) end
            WebTextRequest.RequestWithData(hello, "a=1", {["X-Game"] = 7, ["X-Mode"] = "dev"}, ok, failed, 1)
            WebTextRequest.Request(missing, ok, failed, 1)
            """);
        _scripts.RunUntilEvents(2);

        // The two requests may finish in either order, so the lines are sorted, which puts
        // "failed" before "ok".
        Assert.Equal(["failed " + _scripts.lua.GetGlobal("missing") + " true", "ok hi there"], _scripts.events.Order());
        var post = _server.received.Single(r => r.path == "/hello");
        // Header values from the Lua table are sent as text, so the number 7 arrives as "7".
        Assert.Equal(("POST", "a=1", "7", "dev"), (post.method, post.body, post.headers["X-Game"], post.headers["X-Mode"]));
    }
}
