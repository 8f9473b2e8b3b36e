/*
 * Maps the account server's routes onto AccountReplies and sends the results through Json, which
 * waits for the delay switch before it answers. A reply is built before that wait, so a switch
 * changed meanwhile does not alter a reply already held back. The 404 for an unknown group and the
 * 413 for an oversized upload skip the wait.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Rampart.DevServer.AccountServer;

/// <summary>The account server's paths, each reply held back by the delay switch.</summary>
internal static class AccountEndpoints
{
    private const int MaxUploadBytes = 1 << 20;
    private static readonly string[] AnyMethod = ["GET", "POST"];

    public static void Map(WebApplication app, AccountReplies replies, DevSwitches switches, RecentLog uploads)
    {
        // The cast picks the overload that runs the returned IResult; as a plain RequestDelegate
        // the handler's result would be dropped and the response left empty.
        app.MapPost("/androidFullInfo", (Delegate)FullInfo);
        app.MapPost("/serverFullInfo", (Delegate)FullInfo);
        app.MapMethods("/serverState", AnyMethod, (Delegate)((HttpContext c) => Json(c, switches, replies.ServerState())));
        app.MapMethods("/appVersion", AnyMethod, (Delegate)((HttpContext c) => Json(c, switches, replies.AppVersion())));
        app.MapMethods("/serverInfo", AnyMethod, (Delegate)((HttpContext c) => Json(c, switches, replies.ServerInfo())));
        app.MapMethods("/resource/{group}", AnyMethod, async (HttpContext c, string group) =>
        {
            // Just these two exact names get as far as the file lookup, since BundleRecords builds
            // a file name from the group; "bundles" in lower case gives 404.
            if (group is not (BundleRecords.AssetGroup or BundleRecords.ScriptGroup) || replies.Group(group) is not { } record)
                return Results.NotFound($"no bundle group '{group}' on this server");
            return await Json(c, switches, record);
        });
        app.MapPost("/exceptionUpload", async (HttpContext c) =>
        {
            var body = await ReadBody(c.Request, MaxUploadBytes);
            if (body is null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            // Logged before the delay, so the upload can be seen while its reply is still held
            // back.
            uploads.Add(body);
            return await Json(c, switches, new JsonObject { ["code"] = 1, ["msg"] = "ok" });
        });

        async Task<IResult> FullInfo(HttpContext c)
        {
            if (switches.replyNotJson)
            {
                await Delay(c, switches);
                return Results.Content("<html><body>502 Bad Gateway</body></html>", "text/html", Encoding.UTF8);
            }
            return await Json(c, switches, replies.FullInfo());
        }
    }

    private static async Task<IResult> Json(HttpContext c, DevSwitches switches, JsonObject reply)
    {
        await Delay(c, switches);
        return Results.Content(reply.ToJsonString(), "application/json", Encoding.UTF8);
    }

    // Timers wait at most about 49 days; a longer delay holds the reply back until the client gives up.
    private static readonly TimeSpan LongestTimerDelay = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    private static Task Delay(HttpContext c, DevSwitches switches)
    {
        // Read once, so the checks and the wait use the same value. The wait ends with a
        // cancellation when the client disconnects.
        var delay = switches.replyDelay;
        if (delay <= TimeSpan.Zero) return Task.CompletedTask;
        return Task.Delay(delay > LongestTimerDelay ? Timeout.InfiniteTimeSpan : delay, c.RequestAborted);
    }

    private static async Task<string?> ReadBody(HttpRequest request, int limit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Checked before the chunk is stored, so the buffer never grows past the limit: a body
            // of exactly 1,048,576 bytes passes, one byte more gives null.
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer returns the whole backing array, which can be longer than the data, so the
        // length must bound the decoding. An empty body gives "", not null.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
