/*
 * Checks a store of whole and fractional numbers kept by key in an SQLite file, mostly by writing,
 * closing and opening it again. A test prepares the file, often by damaging, locking or filling it
 * through plain file calls or a raw connection, then opens it with SqliteStore and compares the
 * values read, the bytes on disk and the exact log messages. Each test case has its own folder and
 * log capture. Log.Sink is shared by the whole process, so it is swapped for the length of a test
 * and put back afterwards.
 */
using Microsoft.Data.Sqlite;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the sink from before the
    /// swap.
    /// </summary>
    private readonly ILogSink _previousSink = Log.Sink;

    public SqliteStoreTests() => Log.Sink = _log;

    /// <summary>
    /// xUnit calls this after each test case, also after a failed one, so the capture does not stay
    /// in place for later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Sink = _previousSink;
        _folder.Dispose();
    }

    private string StorePath => _folder.File("store.db");

    [Fact]
    public void Absent_keys_read_the_callers_default_entries_of_the_other_kind_are_reported_once_and_reads_write_nothing()
    {
        using (var store = SqliteStore.Open(StorePath))
        {
            store.WriteInt("Money", 5);
            store.WriteFloat("Range", 2.5f);
        }
        // Read after the first store is closed, so that its own writes are already in these bytes.
        var before = File.ReadAllBytes(StorePath);

        using (var store = SqliteStore.Open(StorePath))
        {
            Assert.Equal(1, store.ReadInt("Level", 1));
            Assert.Equal(0.75f, store.ReadFloat("Radius", 0.75f));
            Assert.Equal(7f, store.ReadFloat("Money", 7f));
            Assert.Equal(-3, store.ReadInt("Range", -3));
            // The repeated read gives the default again but must add no second message: three
            // reads of the wrong kind, two errors below.
            Assert.Equal(-3, store.ReadInt("Range", -3));
            Assert.False(store.Holds("Level"));
            // Reading Money as a float gave the default 7 without harming the stored 5.
            Assert.Equal(5, store.ReadInt("Money"));
        }

        // Equal bytes show that neither a default nor a replacement for a value of the wrong kind
        // was written.
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        using var reopened = SqliteStore.Open(StorePath);
        Assert.False(reopened.Holds("Level"));
        Assert.False(reopened.Holds("Radius"));
        Assert.Equal([
            $"Store {StorePath}: \"Money\" holds the whole number 5, not a number; using 7 until it is written again",
            $"Store {StorePath}: \"Range\" holds the number 2.5, not a whole number; using -3 until it is written again",
        ], _log.Errors);
    }

    [Fact]
    public void Values_survive_reopening_and_keys_are_data_not_sql()
    {
        // Pasted into a statement, this key would end the string and drop the table. It has to
        // come back as an ordinary key holding 9.
        const string hostile = "x'); DROP TABLE entries; --";
        using (var store = SqliteStore.Open(_folder.File("sub/dir/store.db")))
        {
            store.WriteInt("Money", int.MaxValue);
            store.WriteInt("Level", -4);
            // 0.1f has no exact binary form and 1e-30f is tiny; both are compared exactly below,
            // so storing them must not round.
            store.WriteFloat("Range", 0.1f);
            store.WriteFloat("Radius", 1e-30f);
            store.WriteInt(hostile, 9);
            store.WriteInt("Kind", 3);
            // The later write changes both value and kind under the same key, so reading it as a
            // float gives 3.5 without an error.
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
        Assert.False(reopened.Holds("Gone"));
        // Entries covers every level, so not even a warning is allowed in a normal session.
        Assert.Empty(_log.Entries);
    }

    public static TheoryData<string> Damage => new() { "empty", "garbage", "zeroed header", "truncated", "folder" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Unreadable_store_is_moved_aside_with_one_error_and_the_game_starts_from_defaults(string damage)
    {
        // These two kinds of damage need a real store to start from, with enough rows for the cut
        // below to remove stored data.
        if (damage is "zeroed header" or "truncated")
        {
            using var store = SqliteStore.Open(StorePath);
            for (var i = 0; i < 400; i++) store.WriteInt("Key" + i, i);
        }
        switch (damage)
        {
            case "empty":
                // SQLite itself accepts a file of zero bytes as a new database; the store must
                // treat it as damage all the same.
                File.WriteAllBytes(StorePath, []);
                break;
            case "garbage":
                File.WriteAllText(StorePath, string.Concat(Enumerable.Repeat("not a database at all. ", 300)));
                break;
            case "zeroed header":
                // The first 100 bytes of an SQLite file are its header. OpenWrite does not shorten
                // the file, so the pages after it stay.
                using (var file = File.OpenWrite(StorePath)) file.Write(new byte[100]);
                break;
            case "truncated":
                // 5096 bytes leave the header readable but end the file partway through its later
                // content, so the damage lies beyond the first bytes.
                using (var file = File.OpenWrite(StorePath)) file.SetLength(4096 + 1000);
                break;
            case "folder":
                // A folder under the store's name cannot be opened as a file. Its content must
                // survive the move too, which Snapshot checks through keep.txt.
                Directory.CreateDirectory(StorePath);
                File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "mine");
                break;
        }
        // Taken before the store sees the path, to prove later that the damaged data was moved and
        // not altered.
        var damaged = Snapshot(StorePath);

        using (var store = SqliteStore.Open(StorePath))
        {
            Assert.True(store.IsSaving);
            // Key1 was written in the header and truncation cases, so its absence shows that
            // nothing is salvaged into the new store.
            Assert.False(store.Holds("Key1"));
            Assert.Equal(1, store.ReadInt("Level", 1));
            store.WriteInt("Level", 2);
        }

        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_folder.Path, "store.db.corrupt-*"));
        Assert.Contains(aside, error.Text);
        // The suffix is a time stamp: eight digits, T, six digits and Z.
        Assert.Matches(@"store\.db\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(damaged, Snapshot(aside));
        using var reopened = SqliteStore.Open(StorePath);
        Assert.Equal(2, reopened.ReadInt("Level"));
        // Opening the replacement adds no entry, so the damage is reported in the session that
        // found it and not again.
        Assert.Single(_log.Entries);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void Read_only_store_keeps_its_values_and_holds_this_sessions_writes_in_memory(string what)
    {
        using (var store = SqliteStore.Open(StorePath)) store.WriteInt("Money", 120);
        // A read-only folder blocks saving even when the file itself is writable, because SQLite
        // needs to create its journal beside the database.
        _folder.MakeReadOnly(what == "file" ? StorePath : _folder.Path);

        using (var store = SqliteStore.Open(StorePath))
        {
            Assert.False(store.IsSaving);
            Assert.Equal(120, store.ReadInt("Money"));
            store.WriteInt("Money", 80);
            store.WriteFloat("Range", 3f);
            // Reads in this session must see its own writes, although the file still holds 120.
            Assert.Equal(80, store.ReadInt("Money"));
            Assert.Equal(3f, store.ReadFloat("Range"));
        }

        var error = Assert.Single(_log.Errors);
        Assert.Contains(StorePath, error);
        Assert.Contains("progress will not be saved", error);
        // A file that cannot be written is not a damaged one, so it has to stay where it is.
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "*corrupt*"));
        using var again = SqliteStore.Open(StorePath);
        // The 80 lived in memory and went with the session that wrote it.
        Assert.Equal(120, again.ReadInt("Money"));
    }

    [Fact]
    public void Store_in_a_folder_that_cannot_be_made_plays_on_in_memory()
    {
        // An ordinary file takes the name of the parent folder, so neither the folder nor the
        // store can be created there.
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
                // Stored reads through a second connection, which sees committed data only. The
                // store's own read of Money two lines on already gives 40.
                Assert.Equal(100, Stored("Money")); // the inner scope's end commits nothing yet
                store.WriteInt("Damage", 8);
                Assert.Equal(40, store.ReadInt("Money"));
            }
            Assert.Equal((40, 1, 8), (Stored("Money"), Stored("Level"), Stored("Damage")));

            // The returned scope is dropped on purpose and never disposed. Closing the store must
            // then discard both writes, leaving 40, 1 and 8.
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
            // The same table without a digest column. The store has to recognise it as its own and
            // extend it, not move it aside.
            create.CommandText = "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value);" +
                                 "INSERT INTO entries VALUES ('Money', 'int', 70), ('Range', 'float', 2.5)";
            create.ExecuteNonQuery();
        }

        using (var store = SqliteStore.Open(StorePath)) Assert.Equal((70, 2.5f), (store.ReadInt("Money"), store.ReadFloat("Range")));
        // The second opening reads rows that now carry the digests added by the first, and must
        // accept them without a message.
        using (var again = SqliteStore.Open(StorePath)) Assert.Equal((70, 2.5f), (again.ReadInt("Money"), again.ReadFloat("Range")));
        Assert.Equal(0L, Scalar("SELECT COUNT(*) FROM entries WHERE digest IS NULL"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The value is spliced in as an SQL literal, so 'abc' is text and x'00ff' is two bytes. The
    /// value column has no declared type, so SQLite keeps each as it is. 1099511627776 is 2^40, too
    /// big for an int, and 12 is a usable number whose kind is not.
    /// </summary>
    [Theory]
    [InlineData("'abc'", "int", "the text \"abc\"")]
    [InlineData("x'00ff'", "int", "2 bytes of binary data")]
    [InlineData("3.5", "float", "the number 3.5")]
    [InlineData("12", "str", "the whole number 12 of unknown kind \"str\"")]
    [InlineData("1099511627776", "int", "the whole number 1099511627776")]
    [InlineData("NULL", "int", "no value")]
    public void A_stored_value_of_the_wrong_shape_is_reported_once_with_what_is_used_instead_and_a_write_replaces_it(
        string value, string kind, string shown)
    {
        using (var raw = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            raw.Open();
            using var create = raw.CreateCommand();
            create.CommandText = "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value);" +
                                 $"INSERT INTO entries VALUES ('Money', '{kind}', {value}), ('Level', 'int', 3)";
            create.ExecuteNonQuery();
        }

        using (var store = SqliteStore.Open(StorePath))
        {
            // Holds answers whether the key is there, not whether its value can be used.
            Assert.True(store.Holds("Money"));
            // Money is read twice for one error, and Level shows that a bad row does not spoil its
            // neighbour.
            Assert.Equal((0, 0, 3), (store.ReadInt("Money"), store.ReadInt("Money"), store.ReadInt("Level")));
            Assert.Equal($"Store {StorePath}: \"Money\" holds {shown}, not a whole number; using 0 until it is written again",
                Assert.Single(_log.Errors));
            store.WriteInt("Money", 40);
        }

        using var reopened = SqliteStore.Open(StorePath);
        Assert.Equal(40, reopened.ReadInt("Money"));
        // Still the one entry from before the write: the replaced row reads cleanly after
        // reopening.
        Assert.Single(_log.Entries);
    }

    /// <summary>
    /// An unrelated table, a table of the right name with other columns, and the right table under
    /// another application id. The last differs from the old store without digests, which is
    /// accepted, by that id alone.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes (text) VALUES ('mine')", "it holds the table(s) \"notes\"")]
    [InlineData("CREATE TABLE entries (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO entries (name) VALUES ('mine')", "it holds the table(s) \"entries\"")]
    [InlineData("PRAGMA application_id=7; CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)", "application id 7")]
    public void A_database_that_is_not_ours_is_moved_aside_unwritten_and_a_fresh_store_takes_its_place(string schema, string why)
    {
        using (var raw = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            raw.Open();
            using var create = raw.CreateCommand();
            create.CommandText = schema;
            create.ExecuteNonQuery();
        }
        var theirs = File.ReadAllBytes(StorePath);

        using (var store = SqliteStore.Open(StorePath))
        {
            Assert.True(store.IsSaving);
            store.WriteInt("Money", 5);
        }

        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "store.db.corrupt-*"));
        // Deciding that the database is foreign must not change a byte of it, so it is compared as
        // a whole.
        Assert.Equal(theirs, File.ReadAllBytes(aside));
        var error = Assert.Single(_log.Errors);
        Assert.Contains($"it is not this game's store: {why}", error);
        Assert.Contains(aside, error);
        using var reopened = SqliteStore.Open(StorePath);
        Assert.Equal(5, reopened.ReadInt("Money"));
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void Writes_a_busy_file_turns_away_are_held_in_order_and_written_as_the_same_transactions_once_it_is_free()
    {
        using var store = SqliteStore.Open(StorePath);
        store.WriteInt("Money", 100);
        store.WriteInt("Gone", 1);

        // Leaving this block closes the holder's connection, which rolls back its transaction and
        // frees the file.
        using (var holder = HoldWriteLock())
        {
            store.WriteInt("Money", 1);
            store.WriteInt("Money", 2);
            using (store.WriteTogether())
            {
                store.WriteInt("Money", 3);
                store.WriteInt("Level", 2);
            }
            store.Erase("Gone");
            // A try while the lock is held must lose nothing and keep the order.
            store.CatchUp();
            // Each change counts, also those replaced later: two single writes of Money, two
            // inside the scope and one erase make 5.
            Assert.Equal(5, store.Unsaved);
            // Reads go by the held changes, while the file still has 100.
            Assert.Equal((3, 2, false), (store.ReadInt("Money"), store.ReadInt("Level"), store.Holds("Gone")));
            Assert.Equal(100, Stored("Money"));
        }
        // Sleeps past the retry interval, so that the next CatchUp comes when a new try is due.
        Thread.Sleep(StoreWriter.RetryMilliseconds + 50);
        store.CatchUp();

        Assert.Equal(0, store.Unsaved);
        Assert.Equal((3, 2, 0L), (Stored("Money"), Stored("Level"), (long)Scalar("SELECT COUNT(*) FROM entries WHERE key = 'Gone'")!));
        // One warning for the whole delay and one line when it ends, however many writes were
        // held.
        Assert.Equal([
            $"Saving is delayed: store {StorePath} is busy in another program; progress is kept and will be saved when it is free",
            $"Saving caught up: store {StorePath} holds all progress again",
        ], _log.Lines);
        Assert.Equal(LogLevel.Warning, _log.Entries[0].Level);
    }

    [Fact]
    public void Quitting_while_the_file_is_still_busy_waits_a_bounded_time_and_names_what_was_not_saved()
    {
        var store = SqliteStore.Open(StorePath);
        store.WriteInt("Money", 100);
        // Declared in the method's own scope, so the lock outlasts the Dispose below and the store
        // gets no chance to save.
        using var holder = HoldWriteLock();
        store.WriteInt("Money", 120);
        store.WriteFloat("Range", 2f);

        // Called directly rather than through using, because the checks need the store closed
        // while the file is still busy.
        store.Dispose();

        Assert.Equal(100, Stored("Money"));
        Assert.Equal($"Store {StorePath} is still busy in another program; 2 change(s) of this session were not saved (\"Money\", \"Range\")",
            Assert.Single(_log.Errors));
    }

    [Fact]
    public void A_store_another_program_holds_exclusively_at_start_plays_without_saving_and_leaves_the_file_alone()
    {
        using (var store = SqliteStore.Open(StorePath)) store.WriteInt("Money", 100);
        using var holder = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        holder.Open();
        using (var command = holder.CreateCommand())
        {
            // In this locking mode SQLite keeps its lock after COMMIT until the connection closes,
            // and it shuts out readers as well. The UPDATE sets a value to itself, so the lock is
            // taken without changing data.
            command.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE entries SET value = value WHERE key = 'Money'; COMMIT;";
            command.ExecuteNonQuery();
        }

        using (var store = SqliteStore.Open(StorePath))
        {
            // The file cannot even be read, so this session plays from defaults. A file that is
            // merely locked must not be moved aside as damaged.
            Assert.False(store.IsSaving);
            store.WriteInt("Money", 5);
        }

        Assert.Equal($"Store {StorePath} is locked by another program; playing from defaults, and progress will not be saved this time",
            Assert.Single(_log.Errors));
        // The lock has to go before the store is reopened; the second Dispose at the end of the
        // method does nothing more.
        holder.Dispose();
        using var reopened = SqliteStore.Open(StorePath);
        Assert.Equal(100, reopened.ReadInt("Money"));
    }

    /// <summary>Another program's open write transaction on the store, as a backup tool or a database browser would hold it.</summary>
    private SqliteConnection HoldWriteLock()
    {
        // Without pooling, disposing really closes the file and ends the transaction. The caller
        // owns the connection and frees the lock by disposing it.
        var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var begin = connection.CreateCommand();
        // IMMEDIATE takes the write lock at once, before any write. Other connections can still
        // read, which Stored relies on.
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// SQLite integers arrive boxed as long, so they must be unboxed as long before narrowing; a
    /// direct cast to int would throw. The key goes into the SQL unescaped, so pass plain names. A
    /// missing row throws.
    /// </summary>
    private int Stored(string key) => (int)(long)Scalar($"SELECT value FROM entries WHERE key = '{key}'")!;

    /// <summary>
    /// A fresh read-only connection for each query, so the result is what is committed in the file
    /// and not what the store holds in memory. The result is null when there is no row.
    /// </summary>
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
        // Gives the counter a known start, so the child's numbers must run on from 1001.
        using (var store = SqliteStore.Open(StorePath)) store.WriteInt("Counter", 1000);

        var acknowledged = new List<int>();
        using (var writer = System.Diagnostics.Process.Start(HelperProgram.StartInfo("store-writer", StorePath))!)
        {
            while (acknowledged.Count < 40)
            {
                // Null means the child closed its output, so its error text is put into the
                // failure instead of waiting for more lines.
                var line = writer.StandardOutput.ReadLine();
                if (line == null) Assert.Fail("writer ended early: " + writer.StandardError.ReadToEnd());
                acknowledged.Add(int.Parse(line!));
            }
            // Lines printed before the kill may still sit in the pipe. They are read to the end,
            // since the last one sets the lower limit for the stored value.
            writer.Kill(); // SIGKILL: no chance to finish the write in progress
            while (writer.StandardOutput.ReadLine() is { } rest) acknowledged.Add(int.Parse(rest));
            writer.WaitForExit();
        }

        using (var raw = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            raw.Open();
            using var check = raw.CreateCommand();
            // SQLite's own check of the whole file, run on a raw connection before the store opens
            // it and could replace it.
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using var reopened = SqliteStore.Open(StorePath);
        var last = acknowledged[^1];
        Assert.Equal(Enumerable.Range(1001, acknowledged.Count), acknowledged);
        // The kill can fall after a commit but before its number is printed. If 1047 was the last
        // line, the store may hold 1047 or 1048, but nothing older.
        Assert.InRange(reopened.ReadInt("Counter"), last, last + 1);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// A folder is represented by the content of its keep.txt, so all kinds of damage compare as
    /// bytes.
    /// </summary>
    private static byte[] Snapshot(string path) =>
        Directory.Exists(path) ? File.ReadAllBytes(Path.Combine(path, "keep.txt")) : File.ReadAllBytes(path);
}
