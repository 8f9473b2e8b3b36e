/*
 * Checks that preferences keep their values and kinds in a SQLite file, and what happens when that
 * file is damaged or cannot be opened. Most tests write through one PreferenceStore, dispose it
 * and open a second one on the same path, because only the second has to get its values from the
 * file. ReadCommitted looks at the file through a separate connection and so tells written data
 * from data that is still pending. Each test has its own temporary folder, deleted on Dispose.
 */
using Microsoft.Data.Sqlite;
using Rampart.Engine.Logging;
using Rampart.Engine.Storage;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = TempFolder.Create("rampart-prefs");
    private string DbPath => Path.Combine(_folder, PreferenceStore.FileName);

    public void Dispose() => TempFolder.Delete(_folder);

    [Fact]
    public void Values_deletions_and_kind_changes_survive_a_reopen()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetString("name", "Åsa \"the\" 'brave'; DROP TABLE preferences");
            store.SetInt("gold", -42);
            store.SetFloat("volume", 0.1f);
            store.SetInt("changes", 1);
            store.SetString("gone", "x");
            // Saving here puts the first values in the file, so the later kind change and deletion
            // act on stored rows and not just on pending writes. These last two changes are
            // written when the store is disposed at the end of the block.
            store.Save();
            store.SetFloat("changes", 2.5f);
            store.DeleteKey("gone");
        }
        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal("Åsa \"the\" 'brave'; DROP TABLE preferences", reopened.GetString("name"));
        Assert.Equal(-42, reopened.GetInt("gold"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.Equal(2.5f, reopened.GetFloat("changes"));
        Assert.False(reopened.HasKey("gone"));
        // name, gold, volume and changes remain. A kind change replaces the entry, so changes
        // counts once.
        Assert.Equal(4, reopened.count);
    }

    [Fact]
    public void Floats_that_are_not_numbers_or_infinite_are_stored_and_do_not_hold_up_other_writes()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetFloat("nan", float.NaN);
            store.SetFloat("up", float.PositiveInfinity);
            store.SetFloat("down", float.NegativeInfinity);
            store.SetInt("other", 1);
            store.Save();
            // Read while the store is still open, so it is Save that wrote the value and not
            // Dispose. SQLite integers come back as long, hence 1L.
            Assert.Equal(1L, ReadCommitted(DbPath, "other"));
        }
        using var reopened = PreferenceStore.Open(DbPath);
        // The default of 1 differs from NaN, so a lost value would not pass as a stored one.
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 1f)));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("up"));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("down"));
        Assert.Equal(4, reopened.count);
    }

    [Fact]
    public void Delete_all_then_writes_in_the_same_frame_keep_only_the_new_writes()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetInt("old", 1);
            store.Save();
            // The order matters: the deletion must reach the file before the new write, or "new"
            // would be removed as well.
            store.DeleteAll();
            store.SetInt("new", 2);
        }
        using var reopened = PreferenceStore.Open(DbPath);
        Assert.False(reopened.HasKey("old"));
        Assert.Equal(2, reopened.GetInt("new"));
    }

    /// <summary>
    /// One store holds the value twelve in three kinds, and each getter accepts only its own. For
    /// "whole", GetInt gives 12, while GetString gives "dflt" and GetFloat gives -1, so nothing is
    /// converted.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    [InlineData("whole")]
    [InlineData("real")]
    public void Typed_getters_give_the_default_for_a_missing_key_or_another_kind(string key)
    {
        using var store = PreferenceStore.Open(DbPath);
        store.SetString("text", "12");
        store.SetInt("whole", 12);
        store.SetFloat("real", 12f);
        Assert.Equal(key == "text" ? "12" : "dflt", store.GetString(key, "dflt"));
        Assert.Equal(key == "whole" ? 12 : -1, store.GetInt(key, -1));
        Assert.Equal(key == "real" ? 12f : -1f, store.GetFloat(key, -1f));
    }

    /// <summary>
    /// The first case is a file that is no database at all. The second is a real database that
    /// opens with a readable header and shows its damage only when the rows are read.
    /// </summary>
    public static TheoryData<string> Damage => ["garbage file", "damaged page"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_with_an_error_and_a_fresh_store_works(string damage)
    {
        if (damage == "garbage file")
        {
            File.WriteAllBytes(DbPath, Enumerable.Range(0, 10000).Select(i => (byte)(i * 7)).ToArray());
        }
        else
        {
            using (var store = PreferenceStore.Open(DbPath))
            {
                // The values alone take 20000 characters, so the table needs several pages of 4096
                // bytes and the overwritten range falls inside it.
                for (var i = 0; i < 200; i++) store.SetString($"key{i}", new string('v', 100));
            }
            using (var file = File.OpenWrite(DbPath))
            {
                file.Position = 4096; // the table's pages; page 1 (the header and schema) stays readable
                file.Write(Enumerable.Repeat((byte)0x5A, 8192).ToArray());
            }
        }
        // Taken after the damage, so it can prove that the file moved aside holds the same bytes.
        var original = File.ReadAllBytes(DbPath);

        using var log = new LogCapture();
        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.True(store.isPersistent);
            // The new store starts empty: nothing is recovered from the damaged file, not even
            // rows on intact pages.
            Assert.Equal(0, store.count);
            store.SetInt("fresh", 7);
        }
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains(DbPath) && m.Contains("moved it to"));
        var aside = Assert.Single(Directory.GetFiles(_folder, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal(7, reopened.GetInt("fresh"));
    }

    [Fact]
    public void Damaged_rows_are_skipped_with_a_warning_and_the_others_are_read()
    {
        // A table without the NOT NULL constraints stands for records damaged inside an otherwise sound file.
        using (var db = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // SQLite allows NULL in a TEXT primary key, so even the row without a key can be
            // inserted. Three of the four rows are bad in different ways, and only "kept" has a
            // usable key and kind.
            command.CommandText = "CREATE TABLE preferences (key TEXT PRIMARY KEY, kind INTEGER, value);" +
                                  "INSERT INTO preferences VALUES ('no kind', NULL, 1), (NULL, 1, 2), ('text kind', 'x', 3), ('kept', 1, 5)";
            command.ExecuteNonQuery();
        }
        using var log = new LogCapture();
        using var store = PreferenceStore.Open(DbPath);
        Assert.True(store.isPersistent);
        Assert.Equal(5, store.GetInt("kept"));
        Assert.Equal(1, store.count);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("ignored a row without a key"));
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("ignored key 'no kind'"));
    }

    [Fact]
    public void A_path_that_cannot_be_opened_keeps_values_in_memory_with_an_error()
    {
        // A directory in the place of the file makes the open fail without any damaged data being
        // involved.
        Directory.CreateDirectory(DbPath);
        using var log = new LogCapture();
        using var store = PreferenceStore.Open(DbPath);
        Assert.False(store.isPersistent);
        store.SetInt("a", 1);
        // Without a file Save still has to return normally, and the value stays readable.
        store.Save();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains(DbPath) && m.Contains("in memory only"));
        Assert.True(Directory.Exists(DbPath)); // not "moved aside": nothing was wrong with a file
    }

    [Fact]
    public void Through_the_engine_a_write_is_committed_by_the_end_of_its_frame()
    {
        using var engine = new TestEngine();
        Preferences.SetInt("score", 10);
        Assert.Equal(10, Preferences.GetInt("score"));
        var path = Path.Combine(engine.dataPath, PreferenceStore.FileName);
        // The new value is visible through Preferences at once but reaches the file only at the
        // end of the frame. The query itself works because the table already exists by now.
        Assert.Null(ReadCommitted(path, "score"));
        engine.Step();
        Assert.Equal(10L, ReadCommitted(path, "score"));
        Preferences.DeleteKey("score");
        engine.Step();
        Assert.Null(ReadCommitted(path, "score"));
    }

    /// <summary>Reads a value as another process would: through its own connection, seeing committed data only.</summary>
    internal static object? ReadCommitted(string path, string key)
    {
        // Read-only mode cannot create a missing file, and without pooling the file is released on
        // disposal and does not stay open in a pool.
        using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT value FROM preferences WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        // Gives null when no row has the key, which is how the tests recognise an uncommitted or
        // deleted value.
        return command.ExecuteScalar();
    }
}
