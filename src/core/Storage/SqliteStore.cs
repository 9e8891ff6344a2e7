using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Velmora.Core;

/// <summary>
/// The key-value store in one SQLite database file (WAL journal, synchronous=FULL): each write is its own transaction,
/// on disk before it returns; reads are answered from the entries loaded at open and never touch the file.
/// </summary>
/// <remarks>
/// <see cref="Open"/> never throws for a bad file. A file that cannot be read is moved aside and the game starts from
/// defaults; a store that cannot be written keeps its stored values readable while this session's writes stay in memory.
/// Each case logs one error line.
/// </remarks>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    private const string IntKind = "int";
    private const string FloatKind = "float";

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)";

    private readonly Dictionary<string, Entry> _entries;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _disposed;

    private SqliteStore(string path, Dictionary<string, Entry> entries, SqliteConnection? connection)
    {
        Path = path;
        _entries = entries;
        _connection = connection;
        if (connection == null) return;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT OR REPLACE INTO entries (key, kind, value) VALUES ($key, $kind, $value)";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Text);
        _upsert.Parameters.Add("$value", SqliteType.Integer);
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

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && !e.IsFloat ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.IsFloat ? e.Float : defaultValue;

    public void SetInt(string key, int value) => Write(key, new Entry(false, value, 0f));

    public void SetFloat(string key, float value) => Write(key, new Entry(true, 0, value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_entries.Remove(key) || _delete == null) return;
        _delete.Parameters[0].Value = key;
        Persist(_delete);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Close();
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
        if (entry.IsFloat)
        {
            value.SqliteType = SqliteType.Real;
            value.Value = (double)entry.Float;
        }
        else
        {
            value.SqliteType = SqliteType.Integer;
            value.Value = entry.Int;
        }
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
            var check = QuickCheck(c);
            if (check != null)
            {
                reason = check;
                c.Dispose();
                return Outcome.Damaged;
            }
            if (!readOnly) Execute(c, CreateTable);
            entries = Load(c);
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
                return Load(c);
            }
            catch (SqliteException)
            {
            }
        }
        return new(StringComparer.Ordinal);
    }

    private static Dictionary<string, Entry> Load(SqliteConnection c)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var command = c.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM entries";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1)) continue;
            var key = reader.GetString(0);
            var kind = reader.GetString(1);
            var type = reader.GetFieldType(2);
            // Rows of another shape (edited by hand) read as absent; they are overwritten by the next write of their key.
            if (kind == IntKind && type == typeof(long))
            {
                var v = reader.GetInt64(2);
                if (v is >= int.MinValue and <= int.MaxValue) entries[key] = new Entry(false, (int)v, 0f);
            }
            else if (kind == FloatKind && (type == typeof(double) || type == typeof(long)))
            {
                entries[key] = new Entry(true, 0, (float)reader.GetDouble(2));
            }
            else if (kind == FloatKind && reader.IsDBNull(2))
            {
                entries[key] = new Entry(true, 0, float.NaN); // SQLite keeps NaN as NULL
            }
        }
        return entries;
    }

    private static string? QuickCheck(SqliteConnection c)
    {
        using var command = c.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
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
}
