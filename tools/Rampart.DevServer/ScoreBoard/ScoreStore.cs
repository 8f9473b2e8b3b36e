using Microsoft.Data.Sqlite;

namespace Rampart.DevServer.ScoreBoard;

/// <summary>One row of the board: its place (1 is the best), the name as it was given, the score.</summary>
public sealed record ScoreEntry(int rank, string name, long score);

/// <summary>
/// The score board's SQLite file: every score submitted, ranked by score (highest first) and, among equal scores,
/// by arrival (the earlier first). One connection serves every request, one statement at a time, so submits from
/// many clients at once neither wait on the file's lock nor see each other half done; another process may share
/// the file, and waits its turn for it.
/// </summary>
public sealed class ScoreStore : IDisposable
{
    /// <summary>The file's name in the dev server's data folder.</summary>
    public const string FileName = "scores.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly Lock _gate = new();
    private readonly SqliteConnection _db;

    private ScoreStore(string path, SqliteConnection db)
    {
        this.path = path;
        _db = db;
    }

    public string path { get; }

    /// <summary>
    /// Opens the board at <paramref name="path"/>, made with its folder when missing. A file that is not an SQLite
    /// database (or a damaged one) is moved aside and an empty board started, said in <see cref="warning"/>; a file
    /// that cannot be opened at all throws <see cref="IOException"/>.
    /// </summary>
    public static ScoreStore Open(string path)
    {
        path = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            try
            {
                return new ScoreStore(path, OpenFile(path));
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
            {
                var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff}";
                File.Move(path, aside);
                if (File.Exists(path + "-wal")) File.Move(path + "-wal", aside + "-wal");
                File.Delete(path + "-shm");
                return new ScoreStore(path, OpenFile(path))
                {
                    warning = $"score board file '{path}' was unreadable ({ex.Message}); moved it to '{aside}' and started an empty board",
                };
            }
        }
        catch (Exception ex) when (ex is SqliteException or UnauthorizedAccessException)
        {
            throw new IOException($"score board file '{path}' cannot be opened: {ex.Message}", ex);
        }
    }

    /// <summary>What went wrong with the file when it was opened, if anything; null when all was well.</summary>
    public string? warning { get; private init; }

    private static SqliteConnection OpenFile(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            Execute(db, """
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS scores (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    name TEXT NOT NULL,
                    score INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (score DESC, id ASC);
                """);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Stores a score and returns its row, with the place it takes now.</summary>
    public ScoreEntry Submit(string name, long score)
    {
        lock (_gate)
        {
            // One transaction, so that another process sharing the file cannot add a row between the two.
            using var transaction = _db.BeginTransaction(deferred: false);
            using var insert = Command("INSERT INTO scores (name, score) VALUES ($name, $score) RETURNING id", ("$name", name), ("$score", score));
            var id = (long)insert.ExecuteScalar()!;
            using var rank = Command("SELECT count(*) FROM scores WHERE score > $score OR (score = $score AND id < $id)", ("$score", score), ("$id", id));
            var place = (long)rank.ExecuteScalar()! + 1;
            transaction.Commit();
            return new ScoreEntry((int)Math.Min(int.MaxValue, place), name, score);
        }
    }

    /// <summary>The best <paramref name="count"/> rows, best first.</summary>
    public IReadOnlyList<ScoreEntry> Top(int count)
    {
        lock (_gate)
        {
            using var select = Command("SELECT name, score FROM scores ORDER BY score DESC, id ASC LIMIT $count", ("$count", count));
            using var reader = select.ExecuteReader();
            var rows = new List<ScoreEntry>(count);
            while (reader.Read()) rows.Add(new ScoreEntry(rows.Count + 1, reader.GetString(0), reader.GetInt64(1)));
            return rows;
        }
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }

    private SqliteCommand Command(string sql, params (string name, object value)[] parameters)
    {
        var command = _db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
