using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Velmora.Core;

/// <summary>
/// The key-value store in one SQLite database file (WAL journal, synchronous=FULL): each write is its own transaction,
/// on disk before it returns, unless it is part of a <see cref="WriteTogether"/> scope; reads are answered from the entries
/// loaded at open and never touch the file. Every row carries a digest of its key, kind and value, so that a flipped bit
/// SQLite cannot see is still found.
/// </summary>
/// <remarks>
/// <see cref="Open"/> never throws for a bad file. A file that cannot be read (damaged structure, an entry that fails its
/// digest) is moved aside and the game starts from defaults; a store that cannot be written keeps its stored values
/// readable while this session's writes stay in memory. Each case logs one error line.
/// </remarks>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    private const string IntKind = "int";
    private const string FloatKind = "float";

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value, digest INTEGER)";

    private readonly Dictionary<string, Entry> _entries;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private int _groupDepth;
    private bool _disposed;

    private SqliteStore(string path, Dictionary<string, Entry> entries, SqliteConnection? connection)
    {
        Path = path;
        _entries = entries;
        _connection = connection;
        if (connection == null) return;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT OR REPLACE INTO entries (key, kind, value, digest) VALUES ($key, $kind, $value, $digest)";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Text);
        _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Parameters.Add("$digest", SqliteType.Integer);
        _upsert.Prepare();
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM entries WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>True while writes reach the file; false when this session's progress stays in memory.</summary>
    public bool IsSaving => _connection != null;

    /// <summary>Opens or creates the store at the path; bad files are dealt with as the class remarks say.</summary>
    public static SqliteStore Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Store {0} cannot be created ({1}); progress will not be saved", full, e.Message);
            return new SqliteStore(full, new(), null);
        }

        string reason;
        if (Directory.Exists(full)) reason = "a folder is in its place";
        else if (File.Exists(full) && new FileInfo(full).Length == 0) reason = "the file is empty";
        else
        {
            var outcome = TryOpen(full, out var connection, out var entries, out reason);
            switch (outcome)
            {
                case Outcome.Writable:
                    return new SqliteStore(full, entries, connection);
                case Outcome.ReadOnly:
                    Log.Error("Store {0} is read-only; progress will not be saved", full);
                    return new SqliteStore(full, entries, null);
                case Outcome.Unavailable:
                    Log.Error("Store {0} cannot be written ({1}); progress will not be saved", full, reason);
                    return new SqliteStore(full, ReadWhatRemains(full), null);
            }
        }
        return Replace(full, reason);
    }

    public bool Holds(string key) => _entries.ContainsKey(key);

    public int ReadInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && !e.IsFloat ? e.Int : defaultValue;

    public float ReadFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.IsFloat ? e.Float : defaultValue;

    public void WriteInt(string key, int value) => Write(key, new Entry(false, value, 0f));

    public void WriteFloat(string key, float value) => Write(key, new Entry(true, 0, value));

    public void Erase(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_entries.Remove(key) || _delete == null) return;
        _delete.Parameters[0].Value = key;
        Persist(_delete);
    }

    /// <summary>Writes until the scope ends share one transaction; a crash keeps all of them or none.</summary>
    public IDisposable WriteTogether()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_groupDepth++ == 0 && _connection != null) Run("BEGIN IMMEDIATE");
        return new Group(this);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Close();
    }

    private void EndGroup()
    {
        if (--_groupDepth == 0 && _connection != null) Run("COMMIT");
    }

    private void Run(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        Persist(command);
    }

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _entries[key] = entry;
        if (_upsert == null) return;
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = entry.IsFloat ? FloatKind : IntKind;
        var value = _upsert.Parameters[2];
        object stored;
        if (entry.IsFloat && float.IsNaN(entry.Float)) stored = DBNull.Value; // SQLite keeps NaN as NULL
        else if (entry.IsFloat) stored = (double)entry.Float;
        else stored = (long)entry.Int;
        value.SqliteType = stored is double ? SqliteType.Real : SqliteType.Integer;
        value.Value = stored;
        _upsert.Parameters[3].Value = Digest(key, entry.IsFloat ? FloatKind : IntKind, stored);
        Persist(_upsert);
    }

    private void Persist(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The disk filled up or the file was taken away mid-session: play on from memory.
            Log.Error("Store {0} could not be written ({1}); progress will not be saved", Path, e.Message);
            Close();
        }
    }

    private void Close()
    {
        // An open group's writes never commit: the file keeps the state before the group.
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _delete = null;
        _connection = null;
    }

    /// <summary>Moves an unreadable file aside and starts an empty store in its place.</summary>
    private static SqliteStore Replace(string path, string reason)
    {
        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Store {0} cannot be read ({1}) and cannot be moved aside ({2}); progress will not be saved",
                path, reason, e.Message);
            return new SqliteStore(path, new(), null);
        }
        if (TryOpen(path, out var connection, out var entries, out var fresh) == Outcome.Writable)
        {
            Log.Error("Store {0} cannot be read ({1}); moved it to {2} and starting from defaults", path, reason, aside);
            return new SqliteStore(path, entries, connection);
        }
        Log.Error("Store {0} cannot be read ({1}); moved it to {2}, but a new store cannot be made ({3}); progress will not be saved",
            path, reason, aside, fresh);
        return new SqliteStore(path, new(), null);
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        // A journal left beside the old file would be replayed into the new one.
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private static Outcome TryOpen(string path, out SqliteConnection? connection, out Dictionary<string, Entry> entries, out string reason)
    {
        connection = null;
        entries = new(StringComparer.Ordinal);
        reason = "";
        var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            c.Open();
            // SQLite opens a file it may not write read-only.
            var readOnly = SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1;
            if (!readOnly)
            {
                Execute(c, "PRAGMA journal_mode=WAL");
                Execute(c, "PRAGMA synchronous=FULL");
            }
            var check = IntegrityCheck(c);
            if (check == null && !readOnly)
            {
                Execute(c, CreateTable);
                AddDigests(c);
            }
            var loaded = check == null ? Load(c, out check) : null;
            if (check != null)
            {
                reason = check;
                c.Dispose();
                return Outcome.Damaged;
            }
            entries = loaded!;
            if (readOnly)
            {
                c.Dispose();
                return Outcome.ReadOnly;
            }
            connection = c;
            return Outcome.Writable;
        }
        catch (SqliteException e)
        {
            c.Dispose();
            reason = e.Message;
            return IsDamage(e) ? Outcome.Damaged : Outcome.Unavailable;
        }
    }

    /// <summary>The stored values of a store that cannot be written, read without touching the folder when need be.</summary>
    private static Dictionary<string, Entry> ReadWhatRemains(string path)
    {
        if (!File.Exists(path)) return new(StringComparer.Ordinal);
        // A WAL database needs its shared-memory file; in a folder we may not write, read the file as immutable instead.
        foreach (var source in (ReadOnlySpan<string>)[path, "file:" + EscapeForUri(path) + "?immutable=1"])
        {
            try
            {
                using var c = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadOnly));
                c.Open();
                // A damaged file we may not move aside gives defaults, as a moved one would.
                return IntegrityCheck(c) == null && Load(c, out var damage) is { } entries && damage == null ? entries : new(StringComparer.Ordinal);
            }
            catch (SqliteException)
            {
            }
        }
        return new(StringComparer.Ordinal);
    }

    /// <summary>The stored entries; null with the reason when an entry does not match its digest.</summary>
    private static Dictionary<string, Entry>? Load(SqliteConnection c, out string? damage)
    {
        damage = null;
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var digests = HasDigests(c);
        using var command = c.CreateCommand();
        command.CommandText = digests ? "SELECT key, kind, value, digest FROM entries" : "SELECT key, kind, value FROM entries";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.IsDBNull(0) ? null : reader.GetValue(0) as string;
            var kind = reader.IsDBNull(1) ? null : reader.GetValue(1) as string;
            var stored = reader.GetValue(2);
            if (digests && (key == null || kind == null || reader.IsDBNull(3) || reader.GetValue(3) is not long digest
                            || digest != Digest(key, kind, stored)))
            {
                damage = "an entry does not match its digest" + (key != null ? $" (key {Quote(key)})" : "");
                return null;
            }
            if (key == null || kind == null) continue;
            // Rows of another shape read as absent; they are overwritten by the next write of their key.
            if (kind == IntKind && stored is long v)
            {
                if (v is >= int.MinValue and <= int.MaxValue) entries[key] = new Entry(false, (int)v, 0f);
            }
            else if (kind == FloatKind && stored is double or long)
            {
                entries[key] = new Entry(true, 0, (float)System.Convert.ToDouble(stored, CultureInfo.InvariantCulture));
            }
            else if (kind == FloatKind && stored is DBNull)
            {
                entries[key] = new Entry(true, 0, float.NaN); // SQLite keeps NaN as NULL
            }
        }
        return entries;
    }

    private static bool HasDigests(SqliteConnection c)
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('entries') WHERE name = 'digest'";
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>A store written before rows carried digests gets them once, for the values it holds now.</summary>
    private static void AddDigests(SqliteConnection c)
    {
        if (HasDigests(c)) return;
        using var transaction = c.BeginTransaction();
        Execute(c, "ALTER TABLE entries ADD COLUMN digest INTEGER");
        var rows = new List<(string Key, string Kind, object Value)>();
        using (var select = c.CreateCommand())
        {
            select.CommandText = "SELECT key, kind, value FROM entries";
            using var reader = select.ExecuteReader();
            while (reader.Read())
                if (reader.GetValue(0) is string key && reader.GetValue(1) is string kind) rows.Add((key, kind, reader.GetValue(2)));
        }
        using var update = c.CreateCommand();
        update.CommandText = "UPDATE entries SET digest = $digest WHERE key = $key";
        var digestParameter = update.Parameters.Add("$digest", SqliteType.Integer);
        var keyParameter = update.Parameters.Add("$key", SqliteType.Text);
        foreach (var (key, kind, value) in rows)
        {
            digestParameter.Value = Digest(key, kind, value);
            keyParameter.Value = key;
            update.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>FNV-1a over the key, the kind and the value as SQLite holds it (integer, real or null).</summary>
    private static long Digest(string key, string kind, object value)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(key)) hash = (hash ^ b) * 1099511628211UL;
        hash = (hash ^ 0) * 1099511628211UL;
        foreach (var b in Encoding.UTF8.GetBytes(kind)) hash = (hash ^ b) * 1099511628211UL;
        var (tag, bits) = value switch
        {
            long l => (1UL, (ulong)l),
            double d => (2UL, (ulong)BitConverter.DoubleToInt64Bits(d)),
            DBNull => (0UL, 0UL),
            _ => (3UL, 0UL), // text or bytes: not a shape this store writes
        };
        hash = (hash ^ tag) * 1099511628211UL;
        for (var i = 0; i < 8; i++) hash = (hash ^ ((bits >> (8 * i)) & 0xff)) * 1099511628211UL;
        return unchecked((long)hash);
    }

    private static string Quote(string key)
    {
        var shown = new StringBuilder("\"");
        foreach (var ch in key.Length > 40 ? key[..40] : key) shown.Append(char.IsControl(ch) ? '?' : ch);
        return shown.Append('"').ToString();
    }

    private static string? IntegrityCheck(SqliteConnection c)
    {
        using var command = c.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var first = reader.Read() ? reader.GetString(0) : "no answer";
        return first == "ok" ? null : "integrity check: " + first;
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
        Damaged,
        Unavailable,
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
