using Microsoft.Data.Sqlite;
using Rampart.Engine.Logging;

namespace Rampart.Engine.Storage;

/// <summary>
/// The device's key/value store in an SQLite file. Reads come from a map loaded when the file is opened;
/// writes go to the map at once and are committed to the file in one transaction at the end of the frame
/// (or at <see cref="Save"/>), so a write is durable by the end of its frame and a crash loses at most the
/// writes of the frame that had not ended yet, never earlier ones.
/// </summary>
/// <remarks>
/// The file runs in WAL mode with synchronous=FULL: every commit is synced to the log before it returns, so it
/// survives a power cut as well as a killed process, and a torn commit is rolled back on the next open.
/// NORMAL would save one sync per commit but may lose the last commits on a power cut, which would break the
/// end-of-frame promise; there is at most one commit per frame and only on frames that wrote something.
/// A file that is not a database or fails its integrity check is moved aside (logged as an error) and a fresh
/// store starts; when no file can be opened at all the store keeps its values in memory for this run.
/// </remarks>
public sealed class PreferenceStore : IFrameService
{
    /// <summary>Name of the store's file in the data folder.</summary>
    public const string FileName = "preferences.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly Dictionary<string, PreferenceValue> _values;
    // Changes not yet committed: a value to write, or null for a deletion.
    private readonly Dictionary<string, PreferenceValue?> _pending = [];
    private bool _clearPending;
    private SqliteConnection? _db;
    private bool _commitFailing;

    private PreferenceStore(string path, SqliteConnection? db, Dictionary<string, PreferenceValue> values)
    {
        this.path = path;
        _db = db;
        _values = values;
    }

    /// <summary>The database file.</summary>
    public string path { get; }

    /// <summary>False when no file could be opened and values live in memory only for this run.</summary>
    public bool isPersistent => _db is not null;

    /// <summary>Number of stored keys.</summary>
    public int count => _values.Count;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file: see the remarks.</summary>
    public static PreferenceStore Open(string path)
    {
        path = Path.GetFullPath(path);
        try
        {
            return OpenFile(path);
        }
        catch (SqliteException ex) when (IsCorruption(ex))
        {
            var aside = MoveAside(path);
            if (aside is null) return InMemory(path, ex.Message);
            ConsoleLog.Error($"preferences file '{path}' is unreadable ({ex.Message}); moved it to '{aside}' and started empty preferences");
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(path, ex.Message);
        }

        try
        {
            return OpenFile(path);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(path, ex.Message);
        }
    }

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        Find(key) is { kind: PreferenceKind.String } v ? v.text! : defaultValue;

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Find(key) is { kind: PreferenceKind.Int } v ? v.integer : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key) is { kind: PreferenceKind.Float } v ? v.real : defaultValue;

    public bool HasKey(string key) => Find(key) is not null;

    public void SetString(string key, string value) => Put(key, PreferenceValue.Of(value ?? throw new ArgumentNullException(nameof(value))));

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) _pending[key] = null;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending.Clear();
        _clearPending = true;
    }

    /// <summary>Commits the uncommitted writes now instead of at the end of the frame.</summary>
    public void Save()
    {
        if (_db is null)
        {
            _pending.Clear();
            _clearPending = false;
            return;
        }
        if (_pending.Count == 0 && !_clearPending) return;
        try
        {
            Commit(_db);
            _pending.Clear();
            _clearPending = false;
            if (_commitFailing) ConsoleLog.Log($"preferences saved again to '{path}'");
            _commitFailing = false;
        }
        catch (SqliteException ex)
        {
            // The changes stay pending and are retried at the next frame end; one line per failure streak.
            if (!_commitFailing) ConsoleLog.Error($"could not save preferences to '{path}': {ex.Message}; retrying every frame");
            _commitFailing = true;
        }
    }

    void IFrameService.OnFrameEnd() => Save();

    /// <summary>Commits what is pending and closes the file.</summary>
    public void Dispose()
    {
        Save();
        _db?.Dispose();
        _db = null;
    }

    private PreferenceValue? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) ? v : null;
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _pending[key] = value;
    }

    private void Commit(SqliteConnection db)
    {
        using var tx = db.BeginTransaction();
        if (_clearPending) Execute(db, tx, "DELETE FROM preferences");

        using var upsert = db.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var upsertValue = upsert.Parameters.Add("$value", SqliteType.Blob);

        using var delete = db.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM preferences WHERE key = $key";
        var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        foreach (var (key, change) in _pending)
        {
            if (change is not { } v)
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            upsertKey.Value = key;
            upsertKind.Value = (int)v.kind;
            (upsertValue.SqliteType, upsertValue.Value) = v.kind switch
            {
                PreferenceKind.String => (SqliteType.Text, (object)v.text!),
                PreferenceKind.Int => (SqliteType.Integer, v.integer),
                // SQLite has no NaN (the driver refuses to bind one): a float NaN is stored as NULL.
                _ when float.IsNaN(v.real) => (SqliteType.Real, DBNull.Value),
                _ => (SqliteType.Real, (double)v.real),
            };
            upsert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static PreferenceStore OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection; pooling would keep the file open after a failed open and block moving it aside.
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            Execute(db, null, "PRAGMA journal_mode = WAL");
            Execute(db, null, "PRAGMA synchronous = FULL");
            var check = Scalar(db, "PRAGMA quick_check");
            if (check != "ok") throw new SqliteException($"integrity check failed: {check}", SqliteCorrupt);
            // The value column has no declared type so each value keeps the storage class it was written with.
            Execute(db, null, "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            return new PreferenceStore(path, db, Load(db, path));
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static Dictionary<string, PreferenceValue> Load(SqliteConnection db, string path)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        using var select = db.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM preferences";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            // Damaged rows (a NULL key or kind passes the integrity check) are skipped rather than failing the open.
            if (reader.GetValue(0) is not string key)
            {
                ConsoleLog.Warning($"preferences file '{path}': ignored a row without a key");
                continue;
            }
            PreferenceValue? value = (reader.GetValue(1), reader.GetValue(2)) switch
            {
                ((long)PreferenceKind.String, string s) => PreferenceValue.Of(s),
                ((long)PreferenceKind.Int, long i) when i is >= int.MinValue and <= int.MaxValue => PreferenceValue.Of((int)i),
                ((long)PreferenceKind.Float, double d) => PreferenceValue.Of((float)d),
                ((long)PreferenceKind.Float, DBNull) => PreferenceValue.Of(float.NaN),
                _ => null,
            };
            if (value is { } v) values[key] = v;
            else ConsoleLog.Warning($"preferences file '{path}': ignored key '{key}' with a value of unknown kind");
        }
        return values;
    }

    private static bool IsCorruption(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves a damaged file (and its write-ahead log) aside; returns the new name, or null when it could not.</summary>
    private static string? MoveAside(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff}";
        try
        {
            File.Move(path, aside);
            if (File.Exists(path + "-wal")) File.Move(path + "-wal", aside + "-wal");
            File.Delete(path + "-shm");
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"preferences file '{path}' is unreadable and could not be moved aside: {ex.Message}");
            return null;
        }
    }

    private static PreferenceStore InMemory(string path, string reason)
    {
        ConsoleLog.Error($"cannot open preferences file '{path}': {reason}; preferences are kept in memory only for this run");
        return new PreferenceStore(path, null, new Dictionary<string, PreferenceValue>(StringComparer.Ordinal));
    }

    private static void Execute(SqliteConnection db, SqliteTransaction? tx, string sql)
    {
        using var command = db.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }
}
