/*
 * Exercises the score board over HTTP against a dev server that each test starts for itself in its
 * own temporary folder. Submit and Top go through Send, which checks that the reply is JSON and
 * hands back its status and root element, and Entry turns a row into a tuple. StoredRows bypasses
 * the server and reads the SQLite file, so tests can compare what was answered with what was kept.
 * Tests that restart the server must dispose the old one first and assign the new one to _server,
 * because the helpers and the final clean-up use that field.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Rampart.DevServer.ScoreBoard;
using Rampart.Testing;

namespace Rampart.DevServer.Tests.ScoreBoard;

/// <summary>The score board over a real loopback listener, kept in a real SQLite file in a temporary data folder.</summary>
public sealed class ScoreBoardTests : IAsyncLifetime
{
    private const string Form = "application/x-www-form-urlencoded";

    private readonly string _root = TempFolder.Create("rampart-scores");
    private readonly HttpClient _http = new();
    /// <summary>
    /// Set by InitializeAsync before a test body runs, and replaced by the tests that restart the
    /// server.
    /// </summary>
    private DevServer _server = null!;

    private string dataDir => Path.Combine(_root, "data");
    private string scoreFile => Path.Combine(dataDir, ScoreStore.FileName);

    public async Task InitializeAsync() => _server = await Start();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server goes before its folder, since it works on the score file inside it.
        await _server.DisposeAsync();
        TempFolder.Delete(_root);
    }

    private Task<DevServer> Start()
    {
        // Does nothing when the folder exists, so Start can be called again for a restart. The
        // data folder is not made here; the server has to create it along with the score file.
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        return DevServer.StartAsync(new DevServerOptions { contentDir = Path.Combine(_root, "content"), scoreBoardFile = scoreFile });
    }

    private async Task<(HttpStatusCode status, JsonElement json)> Send(HttpMethod method, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, _server.scoreBoardUrl) { Content = content };
        using var reply = await _http.SendAsync(request);
        // Holds for refusals as well as successes. Only the start is compared, so a charset
        // parameter may follow.
        Assert.StartsWith("application/json", reply.Content.Headers.ContentType?.ToString());
        // The clone doesn't depend on the JsonDocument it was parsed from, so callers can keep it.
        return (reply.StatusCode, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private static StringContent FormBody(string body, string? contentType = Form)
    {
        var content = new StringContent(body, Encoding.UTF8);
        // StringContent sets text/plain by itself. This replaces it, or removes the header
        // altogether for null, while the bytes stay UTF-8 whatever charset the header claims.
        content.Headers.ContentType = contentType is null ? null : MediaTypeHeaderValue.Parse(contentType);
        return content;
    }

    private async Task<(int rank, string name, long score)> Submit(string name, long score)
    {
        // The form content escapes the name, so brackets, spaces and emoji reach the server as
        // given.
        var (status, json) = await Send(HttpMethod.Post, new FormUrlEncodedContent([new("name", name), new("score", score.ToString(System.Globalization.CultureInfo.InvariantCulture))]));
        Assert.Equal(HttpStatusCode.OK, status);
        return Entry(json);
    }

    /// <summary>
    /// Scores are read as 64-bit because the board takes values up to long.MaxValue.
    /// </summary>
    private static (int rank, string name, long score) Entry(JsonElement row) =>
        (row.GetProperty("rank").GetInt32(), row.GetProperty("name").GetString()!, row.GetProperty("score").GetInt64());

    private async Task<(int rank, string name, long score)[]> Top()
    {
        var (status, json) = await Send(HttpMethod.Get);
        Assert.Equal(HttpStatusCode.OK, status);
        return [.. json.GetProperty("scores").EnumerateArray().Select(Entry)];
    }

    /// <summary>The rows in the file itself, in the order they arrived.</summary>
    private List<(string name, long score)> StoredRows()
    {
        // Read-only mode fails on a missing file instead of creating an empty one, and without
        // pooling the file is closed on dispose, so it can be moved or deleted afterwards.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = scoreFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var select = db.CreateCommand();
        select.CommandText = "SELECT name, score FROM scores ORDER BY id";
        using var reader = select.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }

    [Fact]
    public async Task Submitted_scores_come_back_as_the_top_ten_by_score_then_earliest_names_as_given_and_are_kept_across_restarts()
    {
        Assert.Empty(await Top());
        Assert.Equal((1, "ann", 50L), await Submit("ann", 50));
        // A tie goes after the earlier equal score.
        Assert.Equal((2, "[b]bob[/b]", 50L), await Submit("[b]bob[/b]", 50));
        // The higher score moves ann to 2 and bob to 3; the outer spaces must survive too.
        Assert.Equal((1, "  Ünal 🏰 ", 70L), await Submit("  Ünal 🏰 ", 70));
        string[] more = ["<i>cy</i>", "dee", "eve", "fay", "gus", "hal", "ivy", "jo"];
        // Scores run from 10 for cy to 17 for jo, so cy and the later "last" with 0 fall outside
        // the top ten.
        for (var i = 0; i < more.Length; i++) await Submit(more[i], 10 + i);
        await Submit("last", 0);

        (int, string, long)[] expected =
        [
            (1, "  Ünal 🏰 ", 70), (2, "ann", 50), (3, "[b]bob[/b]", 50), (4, "jo", 17), (5, "ivy", 16), (6, "hal", 15),
            (7, "gus", 14), (8, "fay", 13), (9, "eve", 12), (10, "dee", 11),
        ];
        Assert.Equal(expected, await Top());
        // 3 + 8 + 1 submits: rows below the top ten are still stored.
        Assert.Equal(12, StoredRows().Count);

        await _server.DisposeAsync();
        _server = await Start();
        Assert.Equal(expected, await Top());
        // Behind the 70 and the two older 50s, which shows that ties still follow arrival after a
        // restart.
        Assert.Equal((4, "kim", 50L), await Submit("kim", 50));
    }

    /// <summary>
    /// The first value is the field the refusal must name; a wrong method, content type or size is
    /// reported the same way, also with a 400. In a form, + decodes to a space and %2B to a plus,
    /// so "+7" arrives as " 7" and "%2B3" as "+3". 9223372036854775808 is one more than
    /// long.MaxValue, and the long name has 25 letters, one over the limit.
    /// </summary>
    [Theory]
    [InlineData("score", "POST", Form, "name=ann&score=1.5")]
    [InlineData("score", "POST", Form, "name=ann&score=abc")]
    [InlineData("score", "POST", Form, "name=ann&score=")]
    [InlineData("score", "POST", Form, "name=ann&score=-3")]
    [InlineData("score", "POST", Form, "name=ann&score=%2B3")]
    [InlineData("score", "POST", Form, "name=ann&score=1e3")]
    [InlineData("score", "POST", Form, "name=ann&score=+7")]
    [InlineData("score", "POST", Form, "name=ann&score=9223372036854775808")]
    [InlineData("score", "POST", Form, "name=ann")]
    [InlineData("score", "POST", Form, "name=ann&score=1&score=2")]
    [InlineData("name", "POST", Form, "score=5")]
    [InlineData("name", "POST", Form, "name=&score=5")]
    [InlineData("name", "POST", Form, "name=+++&score=5")]
    [InlineData("name", "POST", Form, "name=abcdefghijklmnopqrstuvwxy&score=5")]
    [InlineData("name", "POST", Form, "name=ann%0A&score=5")]
    [InlineData("name", "POST", Form, "name=a%00b&score=5")]
    [InlineData("name", "POST", Form, "name=a%7Fb&score=5")]
    [InlineData("name", "POST", Form, "name=a%C2%85b&score=5")]
    [InlineData("name", "POST", Form, "name=a%FFb&score=5")]
    [InlineData("name", "POST", Form, "name=a%4&score=5")]
    [InlineData("name", "POST", Form, "name=a&name=b&score=5")]
    [InlineData("body", "POST", Form, "name=ann&score=5&pad={1100}")]
    [InlineData("method", "PUT", Form, "name=ann&score=5")]
    [InlineData("method", "DELETE", null, "")]
    [InlineData("content type", "POST", "application/json", """{"name":"ann","score":5}""")]
    [InlineData("content type", "POST", "text/plain", "name=ann&score=5")]
    [InlineData("content type", "POST", null, "name=ann&score=5")]
    [InlineData("content type", "POST", Form + "; charset=iso-8859-1", "name=ann&score=5")]
    public async Task Bad_input_is_refused_with_a_400_naming_the_field_and_stores_nothing(string field, string method, string? contentType, string body)
    {
        // Stands for 1100 letters, which keeps the attribute readable and makes the body 1121
        // bytes.
        body = body.Replace("{1100}", new string('x', 1100), StringComparison.Ordinal);
        // Only the DELETE case sends no content at all; the POST with a null type still sends its
        // body, just without the header.
        var (status, json) = await Send(new HttpMethod(method), body.Length == 0 && contentType is null ? null : FormBody(body, contentType));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(field, json.GetProperty("field").GetString());
        Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("error").GetString()));
        // The file is checked as well as the board, so a row the board failed to list would still
        // be noticed.
        Assert.Empty(StoredRows());
        Assert.Empty(await Top());
    }

    [Fact]
    public async Task An_oversized_body_of_unknown_length_is_refused_too()
    {
        var stream = new MemoryStream(Encoding.ASCII.GetBytes("name=ann&score=5&pad=" + new string('x', 5000)));
        // No length up front: the body comes chunked, and the server stops reading past its limit.
        var content = new StreamContent(stream);
        // StreamContent sets no type of its own, and a missing type is a reason for refusal in
        // itself.
        content.Headers.ContentType = new MediaTypeHeaderValue(Form);
        var (status, json) = await Send(HttpMethod.Post, content);
        Assert.Equal((HttpStatusCode.BadRequest, "body"), (status, json.GetProperty("field").GetString()));
        Assert.Empty(StoredRows());
    }

    /// <summary>
    /// The castle and 23 letters make 24 characters, though 25 UTF-16 units, so the limit is not
    /// counted in UTF-16 units. The other cases show that field order and unknown fields don't
    /// matter, leading zeros are dropped, unescaped UTF-8 is accepted, and %26 and %3D are decoded
    /// only after the fields are split.
    /// </summary>
    [Theory]
    [InlineData(Form + "; charset=UTF-8", "name=%F0%9F%8F%B0abcdefghijklmnopqrstuvw&score=9223372036854775807", "🏰abcdefghijklmnopqrstuvw", long.MaxValue)]
    [InlineData(Form, "score=0&name=Z%C3%B6e&extra=ignored", "Zöe", 0)]
    [InlineData(Form, "name=Zöe&score=007", "Zöe", 7)]
    [InlineData(Form, "name=a%26b%3Dc&score=3", "a&b=c", 3)]
    public async Task Input_at_the_limits_is_taken(string contentType, string body, string name, long score)
    {
        var (status, json) = await Send(HttpMethod.Post, FormBody(body, contentType));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((1, name, score), Entry(json));
        Assert.Equal([(name, score)], StoredRows());
    }

    [Fact]
    public async Task Many_clients_submitting_at_once_each_get_a_place_of_their_own()
    {
        const int clients = 120;
        // Allows a connection for each client, so the submits can overlap.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
        using var http = new HttpClient(handler);
        using var go = new ManualResetEventSlim();
        // Equal scores: each submit's place is its arrival, so the places handed out are 1 to N once each.
        var submits = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            // Holds back the tasks already running so that they post together; those the pool
            // starts after Set pass straight through.
            go.Wait();
            using var reply = await http.PostAsync(_server.scoreBoardUrl, new FormUrlEncodedContent([new("name", $"bot{i}"), new("score", "100")]));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            return Entry(JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement);
        })).ToArray();
        go.Set();
        // Results come in the order of the tasks, not of arrival, hence the sorting by rank below.
        var placed = await Task.WhenAll(submits);

        // A place given twice or left out breaks the match with 1 to 120.
        Assert.Equal(Enumerable.Range(1, clients), placed.Select(p => p.rank).Order());
        var stored = StoredRows();
        Assert.Equal(clients, stored.Count);
        // The order they were stored in is the order of the places, and the top ten are the first ten of it.
        Assert.Equal(placed.OrderBy(p => p.rank).Select(p => p.name), stored.Select(r => r.name));
        Assert.Equal(stored.Take(10).Select(r => r.name), (await Top()).Select(t => t.name));
    }

    [Fact]
    public async Task A_score_file_that_is_no_database_is_moved_aside_and_an_empty_board_starts()
    {
        await _server.DisposeAsync();
        // The server must be stopped by now. The wildcard also takes any side files SQLite left
        // next to the database, which belong to the old content.
        foreach (var leftover in Directory.GetFiles(dataDir, ScoreStore.FileName + "*")) File.Delete(leftover);
        File.WriteAllText(scoreFile, "these are not the scores you are looking for, padded past one page of SQLite header bytes " + new string('#', 200));
        _server = await Start();

        Assert.Contains($"score board file '{scoreFile}' was unreadable", _server.scoreBoardWarning);
        // Exactly one file may be set aside, and the next check shows that its content was kept.
        var aside = Assert.Single(Directory.GetFiles(dataDir, ScoreStore.FileName + ".unreadable-*"));
        Assert.StartsWith("these are not the scores", File.ReadAllText(aside));
        // The replacement is a working board: the first submit gets place 1.
        Assert.Equal((1, "ann", 5L), await Submit("ann", 5));
    }
}
