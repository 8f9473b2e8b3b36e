using System.Net.Http.Headers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Rampart.DevServer.ScoreBoard;

/// <summary>
/// The score board's path: <c>POST /scores</c> with a form body (<c>name</c>, <c>score</c>) stores a score and
/// answers its place; <c>GET /scores</c> answers the top ten as JSON. Bad input is answered 400 with the field
/// at fault and why, and stores nothing.
/// </summary>
internal static class ScoreEndpoints
{
    public const string Path = "/scores";
    public const int TopCount = 10;

    /// <summary>The largest body taken: a name of 24 characters, each 4 bytes of UTF-8 escaped, and the longest score fit with room.</summary>
    public const int MaxBodyBytes = 1024;

    private const string FormContentType = "application/x-www-form-urlencoded";

    // Names go out as they are (no \u escapes of letters), for the simple JSON readers games carry; quotes,
    // backslashes and control characters are still escaped.
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Map(WebApplication app, ScoreStore store) => app.Map(Path, async context =>
    {
        var request = context.Request;
        var reply = request.Method switch
        {
            "GET" => Results.Content(TopJson(store.Top(TopCount)), "application/json; charset=utf-8"),
            "POST" => await Submit(request, store),
            _ => Refused(new ScoreRefusal("method", $"{request.Method} is not taken here; GET reads the top {TopCount}, POST submits a score")),
        };
        await reply.ExecuteAsync(context);
    });

    private static async Task<IResult> Submit(HttpRequest request, ScoreStore store)
    {
        if (!IsForm(request.ContentType))
            return Refused(new ScoreRefusal("content type", $"a score is posted as {FormContentType} (UTF-8), not '{request.ContentType}'"));
        var body = await ReadBody(request);
        if (body is null) return Refused(new ScoreRefusal("body", $"the body is larger than {MaxBodyBytes} bytes"));
        if (ScoreSubmission.Parse(body, out var refusal) is not var (name, score)) return Refused(refusal!);
        var entry = store.Submit(name, score);
        return Results.Content(EntryJson(entry).ToJsonString(Json), "application/json; charset=utf-8");
    }

    private static bool IsForm(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && string.Equals(type.MediaType, FormContentType, StringComparison.OrdinalIgnoreCase)
        && (type.CharSet is null || string.Equals(type.CharSet.Trim('"'), "utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>The whole body, or null when it is (or says it will be) larger than <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes) return null;
        var buffer = new byte[MaxBodyBytes + 1];
        var length = 0;
        int read;
        while ((read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted)) > 0)
        {
            length += read;
            if (length > MaxBodyBytes) return null;
        }
        return buffer[..length];
    }

    private static IResult Refused(ScoreRefusal refusal) => Results.Content(
        new JsonObject { ["field"] = refusal.field, ["error"] = refusal.reason }.ToJsonString(Json),
        "application/json; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);

    private static string TopJson(IReadOnlyList<ScoreEntry> rows) =>
        new JsonObject { ["scores"] = new JsonArray([.. rows.Select(EntryJson)]) }.ToJsonString(Json);

    private static JsonObject EntryJson(ScoreEntry entry) =>
        new() { ["rank"] = entry.rank, ["name"] = entry.name, ["score"] = entry.score };
}
