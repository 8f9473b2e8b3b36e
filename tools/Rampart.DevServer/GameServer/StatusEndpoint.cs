using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Rampart.DevServer.GameServer;

/// <summary>
/// <c>GET /status</c> on the account server's listener: the game server's counters as JSON, for load runs that
/// watch the stand-alone dev server from outside. Reading them takes one lock and a sum over the connections.
/// </summary>
internal static class StatusEndpoint
{
    public const string Path = "/status";

    public static void Map(WebApplication app, Func<GameServerCounters>? gameCounters) => app.MapGet(Path, () =>
    {
        var status = new JsonObject();
        if (gameCounters?.Invoke() is { } game)
        {
            status["game"] = new JsonObject
            {
                ["sessions"] = game.sessions,
                ["peakSessions"] = game.peakSessions,
                ["messagesReceived"] = game.messagesReceived,
                ["messagesSent"] = game.messagesSent,
            };
        }
        return Results.Content(status.ToJsonString(), "application/json");
    });
}
