using Microsoft.Data.Sqlite;

namespace Velmora.Core;

/// <summary>
/// Reads the rows of a store file, and of a damaged one every row that can still be read: the table is walked from both
/// ends up to the damage, then every key the key index still lists is looked up on its own.
/// </summary>
internal static class StoreSalvage
{
    /// <summary>Every row, in table order; throws when SQLite meets damage on the way.</summary>
    public static List<StoreRow> ReadAll(SqliteConnection c, bool digests)
    {
        var rows = new List<StoreRow>();
        using var command = c.CreateCommand();
        command.CommandText = Select(digests) + " ORDER BY rowid";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            if (Row(reader, digests) is { } row) rows.Add(row);
        return rows;
    }

    /// <summary>Every row that reads; <paramref name="unreadable"/> tells whether part of the table could not be read at all.</summary>
    /// <param name="listedKeys">Keys the key index lists, whether or not their row could be read.</param>
    public static List<StoreRow> Rescue(SqliteConnection c, bool digests, out bool unreadable, out List<string> listedKeys)
    {
        var found = new Dictionary<string, StoreRow>(StringComparer.Ordinal);
        unreadable = false;
        foreach (var order in (ReadOnlySpan<string>)["ASC", "DESC"])
        {
            try
            {
                using var command = c.CreateCommand();
                command.CommandText = Select(digests) + " ORDER BY rowid " + order;
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    if (Row(reader, digests) is { } row) found.TryAdd(row.Key, row);
            }
            catch (SqliteException)
            {
                unreadable = true;
            }
        }

        // A damaged key index loses no rows: only the table's own damage does.
        listedKeys = ListedKeys(c);
        foreach (var key in listedKeys)
        {
            if (found.ContainsKey(key)) continue;
            try
            {
                using var command = c.CreateCommand();
                command.CommandText = Select(digests) + " WHERE key = $key";
                command.Parameters.AddWithValue("$key", key);
                using var reader = command.ExecuteReader();
                if (reader.Read() && Row(reader, digests) is { } row) found.TryAdd(row.Key, row);
            }
            catch (SqliteException)
            {
            }
        }
        return found.Values.ToList();
    }

    public static bool HasDigests(SqliteConnection c)
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('entries') WHERE name = 'digest'";
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// The length a cut-off database file had, from its header, when it is longer than the file; else null. SQLite reads
    /// none of a file shorter than its header says, but the pages left are readable once the file is padded back out.
    /// </summary>
    public static long? LengthBeforeCut(string path)
    {
        var header = new byte[100];
        using var file = File.OpenRead(path);
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
        if (!header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return null;
        var pageSize = header[16] << 8 | header[17];
        if (pageSize == 1) pageSize = 65536;
        var pages = (long)(uint)(header[28] << 24 | header[29] << 16 | header[30] << 8 | header[31]);
        var length = pages * pageSize;
        return length > file.Length && length <= MaxPaddedLength ? length : null;
    }

    /// <summary>A store holds a few hundred rows; a header claiming more than this is itself damage.</summary>
    private const long MaxPaddedLength = 64L << 20;

    private static List<string> ListedKeys(SqliteConnection c)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var order in (ReadOnlySpan<string>)["ASC", "DESC"])
        {
            try
            {
                using var command = c.CreateCommand();
                command.CommandText = "SELECT key FROM entries ORDER BY key " + order;
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    if (reader.GetValue(0) is string key) keys.Add(key);
            }
            catch (SqliteException)
            {
            }
        }
        return keys.ToList();
    }

    private static string Select(bool digests) =>
        digests ? "SELECT key, kind, value, digest FROM entries" : "SELECT key, kind, value, NULL FROM entries";

    /// <summary>The row under the reader; null when its key or kind is not text (no row this store wrote).</summary>
    private static StoreRow? Row(SqliteDataReader reader, bool digests)
    {
        if (reader.GetValue(0) is not string key || reader.GetValue(1) is not string kind) return null;
        var digest = digests && reader.GetValue(3) is long d ? d : (long?)null;
        return new StoreRow(key, kind, reader.GetValue(2), digest);
    }
}
