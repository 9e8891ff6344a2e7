using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Velmora.Core;

/// <summary>One change to the store's table: a value to put under a key, or the key to remove.</summary>
internal readonly record struct StoreChange(string Key, string Kind, object Value, bool Erase)
{
    public static StoreChange Removal(string key) => new(key, "", DBNull.Value, true);
}

/// <summary>
/// Puts changes into the store file, each batch as one transaction, and never keeps the caller waiting long on a file that
/// another program holds: a batch the file turns away waits, in order, with those after it, and each is written as the
/// same transaction once the file is free again. The player hears once that saving is delayed and once that it caught up.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    /// <summary>How long a change waits for a busy file before it is held back: well inside a frame.</summary>
    public const int WaitMilliseconds = 40;

    /// <summary>How often held-back changes are tried again; those tries do not wait at all.</summary>
    public const int RetryMilliseconds = 250;

    /// <summary>How long quitting waits for a busy file to take what is held back.</summary>
    public const int QuitWaitMilliseconds = 2000;

    private const int Ok = 0;
    private const int Busy = 5;
    private const int Locked = 6;
    private const int Done = 101;

    private readonly string _path;
    private readonly Queue<StoreChange[]> _waiting = new();
    private SqliteConnection? _connection;
    private sqlite3_stmt? _upsert;
    private sqlite3_stmt? _delete;
    private long _nextTry;
    private string _failure = "";

    public StoreWriter(SqliteConnection connection, string path)
    {
        _connection = connection;
        _path = path;
        var db = connection.Handle!;
        Check(raw.sqlite3_prepare_v2(db, "INSERT OR REPLACE INTO entries (key, kind, value, digest) VALUES (?, ?, ?, ?)", out _upsert));
        Check(raw.sqlite3_prepare_v2(db, "DELETE FROM entries WHERE key = ?", out _delete));
    }

    /// <summary>False once the file could not be written; later changes stay in memory.</summary>
    public bool IsOpen => _connection != null;

    /// <summary>Changes held back because the file is busy.</summary>
    public int Waiting
    {
        get
        {
            var n = 0;
            foreach (var batch in _waiting) n += batch.Length;
            return n;
        }
    }

    /// <summary>True when nothing is held back.</summary>
    public bool CaughtUp => _waiting.Count == 0;

    /// <summary>Writes the batch as one transaction now, or holds it back behind those already waiting.</summary>
    public void Submit(StoreChange[] batch)
    {
        if (_connection == null || batch.Length == 0) return;
        if (_waiting.Count == 0)
        {
            var result = Commit(batch, WaitMilliseconds);
            if (result != Ok) HoldBack(batch, result);
            return;
        }
        _waiting.Enqueue(batch);
        CatchUp(force: true);
    }

    /// <summary>Tries the held-back batches again, at most every <see cref="RetryMilliseconds"/>; returns at once when none wait.</summary>
    public void CatchUp(bool force = false)
    {
        if (_waiting.Count == 0 || _connection == null) return;
        var now = Environment.TickCount64;
        if (!force && now < _nextTry) return;
        _nextTry = now + RetryMilliseconds;
        Drain(0);
    }

    /// <summary>Waits a bounded time for a busy file to take what is held back, reports what it would not, and closes.</summary>
    public void Dispose()
    {
        if (_connection != null && _waiting.Count > 0)
        {
            var until = Environment.TickCount64 + QuitWaitMilliseconds;
            while (_waiting.Count > 0 && _connection != null && Environment.TickCount64 < until) Drain(100);
            if (_waiting.Count > 0 && _connection != null)
                Log.Error("Store {0} is still busy in another program; {1} change(s) of this session were not saved ({2})",
                    _path, Waiting, WaitingKeys());
        }
        Close();
    }

    private void HoldBack(StoreChange[] batch, int result)
    {
        if (result != Busy)
        {
            Fail();
            return;
        }
        _waiting.Enqueue(batch);
        _nextTry = Environment.TickCount64 + RetryMilliseconds;
        Log.Warning("Saving is delayed: store {0} is busy in another program; progress is kept and will be saved when it is free", _path);
    }

    private void Drain(int waitMilliseconds)
    {
        while (_waiting.Count > 0)
        {
            var result = Commit(_waiting.Peek(), waitMilliseconds);
            if (result == Busy) return;
            if (result != Ok)
            {
                Fail();
                return;
            }
            _waiting.Dequeue();
        }
        Log.Warning("Saving caught up: store {0} holds all progress again", _path);
    }

    /// <summary>Ok, Busy (nothing written), or another SQLite result code (nothing written).</summary>
    private int Commit(StoreChange[] batch, int waitMilliseconds)
    {
        var db = _connection!.Handle!;
        raw.sqlite3_busy_timeout(db, waitMilliseconds);
        var rc = raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
        if (rc != Ok)
        {
            _failure = raw.sqlite3_errmsg(db).utf8_to_string();
            return Code(rc);
        }
        foreach (var change in batch)
        {
            rc = change.Erase ? Delete(change.Key) : Upsert(change);
            if (rc != Done)
            {
                _failure = raw.sqlite3_errmsg(db).utf8_to_string();
                raw.sqlite3_exec(db, "ROLLBACK");
                return Code(rc) == Ok ? 1 : Code(rc);
            }
        }
        rc = raw.sqlite3_exec(db, "COMMIT");
        if (rc == Ok) return Ok;
        _failure = raw.sqlite3_errmsg(db).utf8_to_string();
        raw.sqlite3_exec(db, "ROLLBACK");
        return Code(rc);
    }

    private int Upsert(StoreChange change)
    {
        var s = _upsert!;
        raw.sqlite3_bind_text(s, 1, change.Key);
        raw.sqlite3_bind_text(s, 2, change.Kind);
        switch (change.Value)
        {
            case long l:
                raw.sqlite3_bind_int64(s, 3, l);
                break;
            case double d:
                raw.sqlite3_bind_double(s, 3, d);
                break;
            case string text:
                raw.sqlite3_bind_text(s, 3, text);
                break;
            case byte[] bytes:
                raw.sqlite3_bind_blob(s, 3, bytes);
                break;
            default:
                raw.sqlite3_bind_null(s, 3);
                break;
        }
        raw.sqlite3_bind_int64(s, 4, StoreRow.DigestOf(change.Key, change.Kind, change.Value));
        var rc = raw.sqlite3_step(s);
        raw.sqlite3_reset(s);
        return rc;
    }

    private int Delete(string key)
    {
        var s = _delete!;
        raw.sqlite3_bind_text(s, 1, key);
        var rc = raw.sqlite3_step(s);
        raw.sqlite3_reset(s);
        return rc;
    }

    /// <summary>The disk filled up or the file was taken away mid-session: play on from memory.</summary>
    private void Fail()
    {
        Log.Error("Store {0} could not be written ({1}); progress will not be saved", _path, _failure);
        _waiting.Clear();
        Close();
    }

    private void Close()
    {
        // A transaction left open never commits: the file keeps the state before it.
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _delete = null;
        _connection = null;
    }

    private string WaitingKeys()
    {
        var keys = new List<string>();
        foreach (var batch in _waiting)
        foreach (var change in batch)
            if (!keys.Contains(change.Key)) keys.Add(change.Key);
        var shown = string.Join(", ", keys.Take(5).Select(StoreRow.Quote));
        return keys.Count > 5 ? $"{shown} and {keys.Count - 5} more" : shown;
    }

    private static int Code(int rc) => (rc & 0xff) == Locked ? Busy : rc & 0xff;

    private static void Check(int rc)
    {
        if (rc != Ok) throw new SqliteException("the store's statements cannot be prepared", rc);
    }
}
