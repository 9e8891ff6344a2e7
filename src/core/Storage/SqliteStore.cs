using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Velmora.Core;

/// <summary>
/// The key-value store in one SQLite database file (WAL journal, synchronous=FULL): each write is its own transaction,
/// on disk before it returns, unless it is part of a <see cref="WriteTogether"/> scope or the file is busy in another
/// program (then it is held back and written later, see <see cref="StoreWriter"/>); reads are answered from the entries
/// loaded at open and never touch the file. Every row carries a digest of its key, kind and value, so that a flipped bit
/// SQLite cannot see is still found.
/// </summary>
/// <remarks>
/// <see cref="Open"/> never throws for a bad file. A damaged file (broken structure, rows that fail their digest) is moved
/// aside and every row that still reads and passes its digest is carried into a fresh store; a database that is not this
/// game's is moved aside untouched; a store that cannot be written keeps its stored values readable while this session's
/// writes stay in memory. Each case logs one error line. A stored value of the wrong shape is reported once, naming the
/// key, the value and what is used instead.
/// </remarks>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    /// <summary>Marks a database file as this game's store ("VLMR").</summary>
    private const int ApplicationId = 0x564C4D52;

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value, digest INTEGER)";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoreRow> _odd = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<StoreChange> _group = new();
    private StoreWriter? _writer;
    private int _groupDepth;
    private bool _disposed;

    private SqliteStore(string path, IEnumerable<StoreRow> rows, SqliteConnection? connection)
    {
        Path = path;
        foreach (var row in rows)
        {
            if (ToEntry(row) is { } entry) _entries[row.Key] = entry;
            else _odd[row.Key] = row;
        }
        if (connection != null) _writer = new StoreWriter(connection, path);
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>True while writes reach the file; false when this session's progress stays in memory.</summary>
    public bool IsSaving => _writer is { IsOpen: true };

    /// <summary>Changes held back because the file is busy in another program.</summary>
    public int Unsaved => _writer?.Waiting ?? 0;

    /// <summary>Opens or creates the store at the path; bad files are dealt with as the class remarks say.</summary>
    public static SqliteStore Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            // A replacement that a crash interrupted after the damaged file was moved aside.
            if (!File.Exists(full) && !Directory.Exists(full) && File.Exists(Fresh(full))) File.Move(Fresh(full), full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Store {0} cannot be created ({1}); progress will not be saved", full, e.Message);
            return new SqliteStore(full, [], null);
        }

        if (Directory.Exists(full)) return Replace(full, new Damage("a folder is in its place"));
        if (File.Exists(full) && new FileInfo(full).Length == 0) return Replace(full, new Damage("the file is empty"));
        var opened = TryOpen(full);
        switch (opened.Outcome)
        {
            case Outcome.Writable:
                return new SqliteStore(full, opened.Rows, opened.Connection);
            case Outcome.ReadOnly:
                Log.Error("Store {0} is read-only; progress will not be saved", full);
                return new SqliteStore(full, opened.Rows, null);
            case Outcome.Busy:
                // Playing on with the stored values unseen and writing later would overwrite them: this session does not save.
                Log.Error("Store {0} is locked by another program; {1}progress will not be saved this time", full,
                    opened.Rows.Count == 0 ? "playing from defaults, and " : "");
                return new SqliteStore(full, opened.Rows, null);
            case Outcome.Unavailable:
                Log.Error("Store {0} cannot be written ({1}); progress will not be saved", full, opened.Damage!.Reason);
                return new SqliteStore(full, ReadWhatRemains(full), null);
            default:
                return Replace(full, opened.Damage!);
        }
    }

    public bool Holds(string key) => _entries.ContainsKey(key) || _odd.ContainsKey(key);

    public int ReadInt(string key, int defaultValue = 0)
    {
        if (_entries.TryGetValue(key, out var e) && !e.IsFloat) return e.Int;
        if (e.IsFloat || _odd.ContainsKey(key)) ReportOdd(key, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public float ReadFloat(string key, float defaultValue = 0f)
    {
        if (_entries.TryGetValue(key, out var e) && e.IsFloat) return e.Float;
        if (_entries.ContainsKey(key) || _odd.ContainsKey(key)) ReportOdd(key, "a number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public void WriteInt(string key, int value) => Write(key, new Entry(false, value, 0f));

    public void WriteFloat(string key, float value) => Write(key, new Entry(true, 0, value));

    public void Erase(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var held = _entries.Remove(key) | _odd.Remove(key);
        if (held) Change(StoreChange.Removal(key));
    }

    /// <summary>
    /// Moves the file to a dated name beside it (<c>store.db.old-…</c>) and starts an empty file in its place. A store that
    /// is not saving forgets its entries, and so does one whose file cannot be moved, each with an error line.
    /// </summary>
    public string SetAside()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_groupDepth > 0) throw new InvalidOperationException("A store cannot be set aside inside a WriteTogether scope.");
        _entries.Clear();
        _odd.Clear();
        _reported.Clear();
        if (_writer is not { IsOpen: true }) return "nowhere (progress was not being saved)";
        // Changes a busy file held back go to the old file first, as far as it takes them.
        _writer.Dispose();
        _writer = null;
        string aside;
        try
        {
            aside = MoveAside(Path, "old");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Store {0} cannot be moved aside ({1}); progress will not be saved", Path, e.Message);
            return "nowhere (the file could not be moved)";
        }
        var opened = TryOpen(Path);
        if (opened.Outcome != Outcome.Writable)
        {
            opened.Connection?.Dispose();
            Log.Error("Store {0} was moved to {1}, but a new store cannot be made ({2}); progress will not be saved", Path, aside, opened.Damage?.Reason);
            return aside;
        }
        foreach (var row in opened.Rows)
            if (ToEntry(row) is { } entry) _entries[row.Key] = entry;
        _writer = new StoreWriter(opened.Connection!, Path);
        return aside;
    }

    /// <summary>Writes until the scope ends share one transaction; a crash keeps all of them or none.</summary>
    public IDisposable WriteTogether()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _groupDepth++;
        return new Group(this);
    }

    public void CatchUp() => _writer?.CatchUp();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // An open group's writes never commit: the file keeps the state before the group.
        _group.Clear();
        _writer?.Dispose();
        _writer = null;
    }

    private void EndGroup()
    {
        if (--_groupDepth > 0 || _group.Count == 0) return;
        var batch = _group.ToArray();
        _group.Clear();
        _writer?.Submit(batch);
    }

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _entries[key] = entry;
        _odd.Remove(key);
        _reported.Remove(key);
        object stored;
        if (entry.IsFloat && float.IsNaN(entry.Float)) stored = DBNull.Value; // SQLite keeps NaN as NULL
        else if (entry.IsFloat) stored = (double)entry.Float;
        else stored = (long)entry.Int;
        Change(new StoreChange(key, entry.IsFloat ? StoreRow.FloatKind : StoreRow.IntKind, stored, false));
    }

    private void Change(StoreChange change)
    {
        if (_writer == null) return;
        if (_groupDepth > 0) _group.Add(change);
        else _writer.Submit([change]);
    }

    private void ReportOdd(string key, string wanted, string used)
    {
        if (!_reported.Add(key)) return;
        var what = _entries.TryGetValue(key, out var e)
            ? (e.IsFloat ? "the number " + e.Float.ToString("R", CultureInfo.InvariantCulture) : "the whole number " + e.Int.ToString(CultureInfo.InvariantCulture))
            : _odd[key].Describe();
        Log.Error("Store {0}: {1} holds {2}, not {3}; using {4} until it is written again", Path, StoreRow.Quote(key), what, wanted, used);
    }

    /// <summary>The value a row holds in memory; null when it is of no shape this store writes.</summary>
    private static Entry? ToEntry(StoreRow row) => (row.Kind, row.Value) switch
    {
        (StoreRow.IntKind, long v) when v is >= int.MinValue and <= int.MaxValue => new Entry(false, (int)v, 0f),
        (StoreRow.FloatKind, double d) => new Entry(true, 0, (float)d),
        (StoreRow.FloatKind, long l) => new Entry(true, 0, l),
        (StoreRow.FloatKind, DBNull) => new Entry(true, 0, float.NaN), // SQLite keeps NaN as NULL
        _ => null,
    };

    /// <summary>
    /// Moves a file that cannot be used aside and starts a fresh store with the rows that could be kept. The fresh store
    /// is complete on disk beside the old one before the old one moves, so a crash in between loses nothing.
    /// </summary>
    private static SqliteStore Replace(string path, Damage damage)
    {
        var fresh = Fresh(path);
        string aside;
        try
        {
            WriteFresh(fresh, damage.Kept);
            aside = MoveAside(path, "corrupt");
            File.Move(fresh, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            Log.Error("Store {0} cannot be read ({1}) and cannot be replaced ({2}); progress will not be saved", path, damage.Reason, e.Message);
            return new SqliteStore(path, damage.Kept, null);
        }
        foreach (var line in damage.Report) Log.Line("Store {0}: {1}", aside, line);
        var opened = TryOpen(path);
        if (opened.Outcome == Outcome.Writable)
        {
            Log.Error("Store {0} cannot be used ({1}); moved it to {2} and {3}", path, damage.Reason, aside, damage.Summary());
            return new SqliteStore(path, opened.Rows, opened.Connection);
        }
        opened.Connection?.Dispose();
        Log.Error("Store {0} cannot be read ({1}); moved it to {2}, but a new store cannot be made ({3}); progress will not be saved",
            path, damage.Reason, aside, opened.Damage?.Reason);
        return new SqliteStore(path, damage.Kept, null);
    }

    private static string Fresh(string path) => path + ".new";

    private static void WriteFresh(string fresh, List<StoreRow> rows)
    {
        foreach (var suffix in (ReadOnlySpan<string>)["", "-journal", "-wal", "-shm"])
            if (File.Exists(fresh + suffix)) File.Delete(fresh + suffix);
        using var c = new SqliteConnection(ConnectionString(fresh, SqliteOpenMode.ReadWriteCreate));
        c.Open();
        Execute(c, "PRAGMA synchronous=FULL");
        using var transaction = c.BeginTransaction();
        Execute(c, $"PRAGMA application_id={ApplicationId}");
        Execute(c, CreateTable);
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT OR REPLACE INTO entries (key, kind, value, digest) VALUES ($key, $kind, $value, $digest)";
        foreach (var row in rows)
        {
            insert.Parameters.Clear();
            insert.Parameters.AddWithValue("$key", row.Key);
            insert.Parameters.AddWithValue("$kind", row.Kind);
            insert.Parameters.AddWithValue("$value", row.Value);
            insert.Parameters.AddWithValue("$digest", StoreRow.DigestOf(row.Key, row.Kind, row.Value));
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static string MoveAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.{why}-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.{why}-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        // A journal left beside the old file would be replayed into the new one.
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private static Opened TryOpen(string path)
    {
        var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            c.Open();
            if (IsBusy(c))
            {
                c.Dispose();
                return new Opened(Outcome.Busy);
            }
            // SQLite opens a file it may not write read-only.
            var readOnly = SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1;
            if (NotOurs(c) is { } foreign)
            {
                c.Dispose();
                return new Opened(Outcome.Damaged, Damage: new Damage(foreign));
            }
            var report = IntegrityReport(c);
            var table = HasTable(c);
            var digests = table && StoreSalvage.HasDigests(c);
            List<StoreRow>? rows = null;
            string? reason = report == null ? null : "integrity check: " + report[0];
            if (reason == null && table)
            {
                try
                {
                    rows = StoreSalvage.ReadAll(c, digests);
                }
                catch (SqliteException e) when (IsDamage(e))
                {
                    reason = e.Message;
                }
            }
            if (reason != null)
            {
                c.Dispose();
                return new Opened(Outcome.Damaged, Damage: Salvage(path, digests, reason, report ?? []));
            }
            rows ??= [];
            var bad = rows.FindIndex(r => !r.IsTrusted(digests));
            if (bad >= 0)
            {
                c.Dispose();
                return new Opened(Outcome.Damaged, Damage: new Damage(
                    $"an entry does not match its digest (key {StoreRow.Quote(rows[bad].Key)})",
                    rows.Where(r => r.IsTrusted(digests)).ToList(),
                    rows.Where(r => !r.IsTrusted(digests)).Select(r => r.Key).Distinct(StringComparer.Ordinal).ToList(), false, []));
            }
            if (readOnly)
            {
                c.Dispose();
                return new Opened(Outcome.ReadOnly, rows);
            }
            if (!MakeOurs(c, table && digests && ReadApplicationId(c) == ApplicationId))
            {
                c.Dispose();
                return new Opened(Outcome.Busy, rows);
            }
            return new Opened(Outcome.Writable, rows, c);
        }
        catch (SqliteException e)
        {
            c.Dispose();
            if ((e.SqliteErrorCode & 0xff) is 5 or 6) return new Opened(Outcome.Busy);
            if (!IsDamage(e)) return new Opened(Outcome.Unavailable, Damage: new Damage(e.Message));
            return new Opened(Outcome.Damaged, Damage: (e.SqliteErrorCode & 0xff) == 11 ? Salvage(path, null, e.Message, []) : new Damage(e.Message));
        }
    }

    /// <summary>Whether another program holds the file so that it cannot even be read; waits no longer than a frame.</summary>
    private static bool IsBusy(SqliteConnection c)
    {
        SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, StoreWriter.WaitMilliseconds);
        var rc = SQLitePCL.raw.sqlite3_exec(c.Handle, "SELECT COUNT(*) FROM sqlite_master");
        return (rc & 0xff) is 5 or 6;
    }

    /// <summary>Why a database is not this game's store, or null when it is ours or still empty.</summary>
    private static string? NotOurs(SqliteConnection c)
    {
        var id = ReadApplicationId(c);
        var tables = new List<string>();
        using (var command = c.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using var reader = command.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetValue(0) as string ?? "?");
        }
        if (id != 0 && id != ApplicationId) return $"it is not this game's store: application id {id}";
        if (id == ApplicationId) return null;
        if (tables.Count == 0) return null;
        if (tables is ["entries"] && EntriesHaveOurColumns(c)) return null;
        var shown = string.Join(", ", tables.Take(5).Select(StoreRow.Quote)) + (tables.Count > 5 ? $" and {tables.Count - 5} more" : "");
        return $"it is not this game's store: it holds the table(s) {shown}";
    }

    private static bool EntriesHaveOurColumns(SqliteConnection c)
    {
        var columns = new List<string>();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('entries') ORDER BY cid";
        using var reader = command.ExecuteReader();
        while (reader.Read()) columns.Add(reader.GetString(0));
        return columns is ["key", "kind", "value"] or ["key", "kind", "value", "digest"];
    }

    private static int ReadApplicationId(SqliteConnection c)
    {
        using var command = c.CreateCommand();
        command.CommandText = "PRAGMA application_id";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static bool HasTable(SqliteConnection c)
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'entries'";
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// Sets the journal up and gives a new file the table, and a file written before rows carried digests or before the
    /// mark both, once; false when the file is busy in another program and still needs that.
    /// </summary>
    /// <remarks>Through SQLite directly, so that a busy file is waited for no longer than a frame.</remarks>
    private static bool MakeOurs(SqliteConnection c, bool complete)
    {
        var db = c.Handle!;
        SQLitePCL.raw.sqlite3_busy_timeout(db, StoreWriter.WaitMilliseconds);
        // Already so in a store of ours; a busy file keeps the mode it has.
        SQLitePCL.raw.sqlite3_exec(db, "PRAGMA journal_mode=WAL");
        SQLitePCL.raw.sqlite3_exec(db, "PRAGMA synchronous=FULL");
        if (complete) return true;
        if (SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE") != 0) return false;
        try
        {
            Execute(c, CreateTable);
            Execute(c, $"PRAGMA application_id={ApplicationId}");
            if (!StoreSalvage.HasDigests(c))
            {
                var rows = StoreSalvage.ReadAll(c, digests: false);
                Execute(c, "ALTER TABLE entries ADD COLUMN digest INTEGER");
                using var update = c.CreateCommand();
                update.CommandText = "UPDATE entries SET digest = $digest WHERE key = $key";
                var digestParameter = update.Parameters.Add("$digest", SqliteType.Integer);
                var keyParameter = update.Parameters.Add("$key", SqliteType.Text);
                foreach (var row in rows)
                {
                    digestParameter.Value = StoreRow.DigestOf(row.Key, row.Kind, row.Value);
                    keyParameter.Value = row.Key;
                    update.ExecuteNonQuery();
                }
            }
        }
        catch (SqliteException)
        {
            SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
            throw;
        }
        return SQLitePCL.raw.sqlite3_exec(db, "COMMIT") == 0;
    }

    /// <summary>What can be kept of a damaged file: the rows that read and pass their digests.</summary>
    /// <param name="knownDigests">Whether rows carry digests, when the schema could be read; else they are taken to.</param>
    /// <remarks>
    /// Read through a read-only connection that leaves the file as it is for the copy kept aside; a cut-off file is read
    /// from a copy padded back to its length.
    /// </remarks>
    private static Damage Salvage(string path, bool? knownDigests, string reason, List<string> report)
    {
        string? padded = null;
        try
        {
            var source = path;
            var hasJournal = File.Exists(path + "-wal");
            if (!hasJournal && StoreSalvage.LengthBeforeCut(path) is { } length)
            {
                padded = path + ".salvage";
                File.Copy(path, padded, overwrite: true);
                using (var file = new FileStream(padded, FileMode.Open, FileAccess.Write)) file.SetLength(length);
                source = padded;
            }
            // Without a journal to read, as immutable: a read-only connection would leave journal files of its own beside it.
            using var c = new SqliteConnection(ConnectionString(hasJournal ? source : "file:" + EscapeForUri(source) + "?immutable=1", SqliteOpenMode.ReadOnly));
            c.Open();
            var digests = knownDigests ?? HasDigestsOrAssume(c);
            var rows = StoreSalvage.Rescue(c, digests, out var unreadable, out var listed);
            var kept = rows.Where(r => r.IsTrusted(digests)).ToList();
            var keptKeys = kept.Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
            var lost = rows.Where(r => !r.IsTrusted(digests)).Select(r => r.Key).Concat(listed).Where(k => !keptKeys.Contains(k))
                .Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            return new Damage(reason, kept, lost, unreadable, report);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The table itself cannot be found: nothing can be kept.
            return new Damage(reason, [], [], true, report);
        }
        finally
        {
            if (padded != null) File.Delete(padded);
        }
    }

    private static bool HasDigestsOrAssume(SqliteConnection c)
    {
        try
        {
            return StoreSalvage.HasDigests(c);
        }
        catch (SqliteException)
        {
            return true;
        }
    }

    /// <summary>The stored values of a store that cannot be written, read without touching the folder when need be.</summary>
    private static List<StoreRow> ReadWhatRemains(string path)
    {
        if (!File.Exists(path)) return [];
        // A WAL database needs its shared-memory file; in a folder we may not write, read the file as immutable instead.
        foreach (var source in (ReadOnlySpan<string>)[path, "file:" + EscapeForUri(path) + "?immutable=1"])
        {
            try
            {
                using var c = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadOnly));
                c.Open();
                if (NotOurs(c) != null || !HasTable(c)) return [];
                var digests = StoreSalvage.HasDigests(c);
                // A damaged file we may not move aside gives what passes its digests, as a moved one would.
                var rows = IntegrityReport(c) == null ? StoreSalvage.ReadAll(c, digests) : StoreSalvage.Rescue(c, digests, out _, out _);
                return rows.Where(r => r.IsTrusted(digests)).ToList();
            }
            catch (SqliteException)
            {
            }
        }
        return [];
    }

    /// <summary>SQLite's integrity report, or null when it says "ok".</summary>
    private static List<string>? IntegrityReport(SqliteConnection c)
    {
        var lines = new List<string>();
        using var command = c.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        while (reader.Read()) lines.Add(reader.GetValue(0) as string ?? "");
        if (lines.Count == 0) lines.Add("no answer");
        return lines is ["ok"] ? null : lines;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xff) switch
    {
        1 => true, // SQLITE_ERROR: a database, but not one of ours (no entries table of the right shape)
        11 => true, // SQLITE_CORRUPT
        26 => true, // SQLITE_NOTADB
        _ => false,
    };

    private static string ConnectionString(string dataSource, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = dataSource, Mode = mode, Pooling = false }.ToString();

    private static string EscapeForUri(string path)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(path))
        {
            var ch = (char)b;
            if (char.IsAsciiLetterOrDigit(ch) || ch is '/' or '-' or '.' or '_' or '~') sb.Append(ch);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private enum Outcome
    {
        Writable,
        ReadOnly,
        Busy,
        Damaged,
        Unavailable,
    }

    private readonly record struct Opened(Outcome Outcome, List<StoreRow>? Read = null, SqliteConnection? Connection = null, Damage? Damage = null)
    {
        public List<StoreRow> Rows => Read ?? [];
    }

    /// <summary>Why a file cannot be used, what of it can be kept, what is lost, and SQLite's own report for the log.</summary>
    private sealed record Damage(string Reason, List<StoreRow> Kept, List<string> Lost, bool Unreadable, List<string> Report)
    {
        public Damage(string reason) : this(reason, [], [], false, []) { }

        public string Summary()
        {
            if (Kept.Count == 0) return "starting from defaults";
            var kept = $"kept {Kept.Count} entr{(Kept.Count == 1 ? "y" : "ies")}";
            if (Lost.Count == 0) return Unreadable ? kept + "; lost whatever its unreadable part held" : kept + "; nothing was lost";
            var named = string.Join(", ", Lost.Take(5).Select(StoreRow.Quote)) + (Lost.Count > 5 ? $" and {Lost.Count - 5} more" : "");
            return $"{kept}; lost {named}" + (Unreadable ? ", and whatever its unreadable part held" : "");
        }
    }

    private readonly record struct Entry(bool IsFloat, int Int, float Float);

    private sealed class Group(SqliteStore store) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            store.EndGroup();
        }
    }
}
