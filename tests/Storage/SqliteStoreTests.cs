using Microsoft.Data.Sqlite;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly ILogSink _previousSink = Log.Sink;

    public SqliteStoreTests() => Log.Sink = _log;

    public void Dispose()
    {
        Log.Sink = _previousSink;
        _folder.Dispose();
    }

    private string StorePath => _folder.File("store.db");

    [Fact]
    public void Absent_keys_and_entries_of_the_other_kind_read_the_callers_default_and_reads_write_nothing()
    {
        using (var store = SqliteStore.Open(StorePath))
        {
            store.WriteInt("Money", 5);
            store.WriteFloat("Range", 2.5f);
        }
        var before = File.ReadAllBytes(StorePath);

        using (var store = SqliteStore.Open(StorePath))
        {
            Assert.Equal(1, store.ReadInt("Level", 1));
            Assert.Equal(0.75f, store.ReadFloat("Radius", 0.75f));
            Assert.Equal(7f, store.ReadFloat("Money", 7f));
            Assert.Equal(-3, store.ReadInt("Range", -3));
            Assert.False(store.Holds("Level"));
            Assert.Equal(5, store.ReadInt("Money"));
        }

        Assert.Equal(before, File.ReadAllBytes(StorePath));
        using var reopened = SqliteStore.Open(StorePath);
        Assert.False(reopened.Holds("Level"));
        Assert.False(reopened.Holds("Radius"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Values_survive_reopening_and_keys_are_data_not_sql()
    {
        const string hostile = "x'); DROP TABLE entries; --";
        using (var store = SqliteStore.Open(_folder.File("sub/dir/store.db")))
        {
            store.WriteInt("Money", int.MaxValue);
            store.WriteInt("Level", -4);
            store.WriteFloat("Range", 0.1f);
            store.WriteFloat("Radius", 1e-30f);
            store.WriteInt(hostile, 9);
            store.WriteInt("Kind", 3);
            store.WriteFloat("Kind", 3.5f);
            store.WriteInt("Gone", 1);
            store.Erase("Gone");
            Assert.True(store.IsSaving);
        }

        using var reopened = SqliteStore.Open(_folder.File("sub/dir/store.db"));
        Assert.Equal(int.MaxValue, reopened.ReadInt("Money"));
        Assert.Equal(-4, reopened.ReadInt("Level"));
        Assert.Equal(0.1f, reopened.ReadFloat("Range"));
        Assert.Equal(1e-30f, reopened.ReadFloat("Radius"));
        Assert.Equal(9, reopened.ReadInt(hostile));
        Assert.Equal(3.5f, reopened.ReadFloat("Kind"));
        Assert.Equal(-1, reopened.ReadInt("Kind", -1));
        Assert.False(reopened.Holds("Gone"));
        Assert.Empty(_log.Entries);
    }

    public static TheoryData<string> Damage => new() { "empty", "garbage", "zeroed header", "truncated", "folder" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Unreadable_store_is_moved_aside_with_one_error_and_the_game_starts_from_defaults(string damage)
    {
        if (damage is "zeroed header" or "truncated")
        {
            using var store = SqliteStore.Open(StorePath);
            for (var i = 0; i < 400; i++) store.WriteInt("Key" + i, i);
        }
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(StorePath, []);
                break;
            case "garbage":
                File.WriteAllText(StorePath, string.Concat(Enumerable.Repeat("not a database at all. ", 300)));
                break;
            case "zeroed header":
                using (var file = File.OpenWrite(StorePath)) file.Write(new byte[100]);
                break;
            case "truncated":
                using (var file = File.OpenWrite(StorePath)) file.SetLength(4096 + 1000);
                break;
            case "folder":
                Directory.CreateDirectory(StorePath);
                File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "mine");
                break;
        }
        var damaged = Snapshot(StorePath);

        using (var store = SqliteStore.Open(StorePath))
        {
            Assert.True(store.IsSaving);
            Assert.False(store.Holds("Key1"));
            Assert.Equal(1, store.ReadInt("Level", 1));
            store.WriteInt("Level", 2);
        }

        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_folder.Path, "store.db.corrupt-*"));
        Assert.Contains(aside, error.Text);
        Assert.Matches(@"store\.db\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(damaged, Snapshot(aside));
        using var reopened = SqliteStore.Open(StorePath);
        Assert.Equal(2, reopened.ReadInt("Level"));
        Assert.Single(_log.Entries);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void Read_only_store_keeps_its_values_and_holds_this_sessions_writes_in_memory(string what)
    {
        using (var store = SqliteStore.Open(StorePath)) store.WriteInt("Money", 120);
        _folder.MakeReadOnly(what == "file" ? StorePath : _folder.Path);

        using (var store = SqliteStore.Open(StorePath))
        {
            Assert.False(store.IsSaving);
            Assert.Equal(120, store.ReadInt("Money"));
            store.WriteInt("Money", 80);
            store.WriteFloat("Range", 3f);
            Assert.Equal(80, store.ReadInt("Money"));
            Assert.Equal(3f, store.ReadFloat("Range"));
        }

        var error = Assert.Single(_log.Errors);
        Assert.Contains(StorePath, error);
        Assert.Contains("progress will not be saved", error);
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "*corrupt*"));
        using var again = SqliteStore.Open(StorePath);
        Assert.Equal(120, again.ReadInt("Money"));
    }

    [Fact]
    public void Store_in_a_folder_that_cannot_be_made_plays_on_in_memory()
    {
        File.WriteAllText(_folder.File("blocker"), "a file where a folder should be");

        using var store = SqliteStore.Open(_folder.File("blocker/store.db"));
        store.WriteInt("Money", 10);

        Assert.False(store.IsSaving);
        Assert.Equal(10, store.ReadInt("Money"));
        Assert.Contains("progress will not be saved", Assert.Single(_log.Errors));
    }

    [Fact]
    public void Writes_together_land_at_the_end_of_the_outermost_scope_and_an_unfinished_scope_leaves_none()
    {
        using (var store = SqliteStore.Open(StorePath))
        {
            store.WriteInt("Money", 100);
            using (store.WriteTogether())
            {
                store.WriteInt("Money", 40);
                using (store.WriteTogether()) store.WriteInt("Level", 1);
                Assert.Equal(100, Stored("Money")); // the inner scope's end commits nothing yet
                store.WriteInt("Damage", 8);
                Assert.Equal(40, store.ReadInt("Money"));
            }
            Assert.Equal((40, 1, 8), (Stored("Money"), Stored("Level"), Stored("Damage")));

            store.WriteTogether();
            store.WriteInt("Money", 0);
            store.WriteInt("Level", 2);
        } // closed inside the scope, as a crash would leave it

        using var reopened = SqliteStore.Open(StorePath);
        Assert.Equal((40, 1, 8), (reopened.ReadInt("Money"), reopened.ReadInt("Level"), reopened.ReadInt("Damage")));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Store_written_before_rows_had_digests_keeps_its_values_and_gets_them()
    {
        using (var raw = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            raw.Open();
            using var create = raw.CreateCommand();
            create.CommandText = "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value);" +
                                 "INSERT INTO entries VALUES ('Money', 'int', 70), ('Range', 'float', 2.5)";
            create.ExecuteNonQuery();
        }

        using (var store = SqliteStore.Open(StorePath)) Assert.Equal((70, 2.5f), (store.ReadInt("Money"), store.ReadFloat("Range")));
        using (var again = SqliteStore.Open(StorePath)) Assert.Equal((70, 2.5f), (again.ReadInt("Money"), again.ReadFloat("Range")));
        Assert.Equal(0L, Scalar("SELECT COUNT(*) FROM entries WHERE digest IS NULL"));
        Assert.Empty(_log.Entries);
    }

    private int Stored(string key) => (int)(long)Scalar($"SELECT value FROM entries WHERE key = '{key}'")!;

    private object? Scalar(string sql)
    {
        using var raw = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        raw.Open();
        using var command = raw.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    [Fact]
    public void Writer_killed_mid_write_leaves_an_intact_store_holding_a_value_it_wrote()
    {
        using (var store = SqliteStore.Open(StorePath)) store.WriteInt("Counter", 1000);

        var acknowledged = new List<int>();
        using (var writer = System.Diagnostics.Process.Start(HelperProgram.StartInfo("store-writer", StorePath))!)
        {
            while (acknowledged.Count < 40)
            {
                var line = writer.StandardOutput.ReadLine();
                if (line == null) Assert.Fail("writer ended early: " + writer.StandardError.ReadToEnd());
                acknowledged.Add(int.Parse(line!));
            }
            writer.Kill(); // SIGKILL: no chance to finish the write in progress
            while (writer.StandardOutput.ReadLine() is { } rest) acknowledged.Add(int.Parse(rest));
            writer.WaitForExit();
        }

        using (var raw = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            raw.Open();
            using var check = raw.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using var reopened = SqliteStore.Open(StorePath);
        var last = acknowledged[^1];
        Assert.Equal(Enumerable.Range(1001, acknowledged.Count), acknowledged);
        Assert.InRange(reopened.ReadInt("Counter"), last, last + 1);
        Assert.Empty(_log.Entries);
    }

    private static byte[] Snapshot(string path) =>
        Directory.Exists(path) ? File.ReadAllBytes(Path.Combine(path, "keep.txt")) : File.ReadAllBytes(path);
}
