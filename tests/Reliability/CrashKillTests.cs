using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Velmora.Tests.Helpers;
using Xunit.Abstractions;

namespace Velmora.Tests.Reliability;

/// <summary>
/// The game played by the autopilot in child processes that are killed (SIGKILL) at random moments, over and over on the
/// same data folders, some while another program holds the store's write lock: after every kill the store opens cleanly,
/// passes SQLite's integrity check, and holds exactly what the child had been told was on disk, or that plus a leading run
/// of the writes (or groups of writes) still on their way, each whole.
/// </summary>
public sealed class CrashKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Chains = 12;
    private const int KillsPerChain = 9;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_store_killed_at_random_moments_of_play_always_holds_a_committed_state_with_every_acknowledged_write()
    {
        var results = new Tally[Chains];
        Parallel.For(0, Chains, new ParallelOptions { MaxDegreeOfParallelism = Chains }, chain =>
        {
            var dir = _folder.File("chain" + chain);
            Directory.CreateDirectory(dir);
            var random = new Random(1000 + chain);
            var tally = new Tally();
            for (var kill = 0; kill < KillsPerChain; kill++) KillOnce(dir, random, tally, $"chain {chain} kill {kill}");
            results[chain] = tally;
        });

        var all = results.Aggregate(new Tally(), (a, b) => a.Add(b));
        output.WriteLine($"{all.Kills} kills; {all.Acknowledged} acknowledged writes; {all.InFlight} kills in the middle of a write, " +
                         $"of which {all.Landed} had landed; {all.DuringHold} kills while another program held the store, " +
                         $"{all.HeldBack} with writes held back; final levels reached {string.Join(", ", results.Select(r => r.Level))}");
        Assert.True(all.Problems.Count == 0, string.Join("\n", all.Problems.Take(10)));
        Assert.Equal(Chains * KillsPerChain, all.Kills);
        Assert.True(all.Acknowledged > 200 && all.InFlight > 0, $"the children wrote too little to test: {all.Acknowledged} writes");
        Assert.True(all.DuringHold > 5 && all.HeldBack > 0, $"too few kills while the store was held: {all.DuringHold}, {all.HeldBack} with writes held back");
    }

    private static void KillOnce(string dir, Random random, Tally tally, string name)
    {
        var path = Path.Combine(dir, StoreLocation.FileName);
        var before = Read(path);
        var acked = new Dictionary<string, (string Kind, string Value)>(before);
        var lines = new List<string>();

        // Killed at once (while the store opens), or on reading a random line of the child's writes: on a "set" line the
        // child is inside that write, on a "done" or "ack" line between writes. A third of the runs have another program
        // take the store's write lock partway, and half of those let it go again before the kill.
        var killAt = random.Next(8) == 0 ? 0 : 1 + random.Next(100);
        var onWrite = random.Next(2) == 0;
        var holdAt = random.Next(3) == 0 && killAt > 0 ? random.Next(killAt) : -1;
        var releaseAt = holdAt >= 0 && random.Next(2) == 0 ? holdAt + random.Next(killAt - holdAt + 1) : int.MaxValue;
        SqliteConnection? holder = null;
        using (var child = Process.Start(HelperProgram.StartInfo("game-writer", dir, random.Next(1, 1000).ToString(CultureInfo.InvariantCulture)))!)
        {
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            while (lines.Count < killAt || (onWrite && killAt > 0 && !lines[^1].StartsWith("set ", StringComparison.Ordinal)))
            {
                if (lines.Count == holdAt && File.Exists(path)) holder = HoldWriteLock(path);
                if (lines.Count == releaseAt && holder != null)
                {
                    holder.Dispose();
                    holder = null;
                }
                if (child.StandardOutput.ReadLine() is not { } line) break;
                lines.Add(line);
            }
            if (holder != null) tally.DuringHold++;
            child.Kill();
            while (child.StandardOutput.ReadLine() is { } rest) lines.Add(rest);
            child.WaitForExit();
        }
        holder?.Dispose();

        // Writes go in batches (one write, or a group written together); "ack" says every batch so far is on disk.
        var batches = new List<List<string[]>>();
        var current = new List<string[]>();
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts[0] is "set" or "delete") current.Add(parts);
            else if (parts[0] == "done")
            {
                if (Torn(current) is { } torn) tally.Problems.Add($"{name}: {torn}");
                batches.Add(current);
                current = new List<string[]>();
            }
            else if (parts[0] == "ack")
            {
                foreach (var batch in batches)
                foreach (var write in batch) Apply(acked, write);
                tally.Acknowledged += batches.Sum(b => b.Count);
                batches.Clear();
            }
        }
        if (current.Count > 0) batches.Add(current);
        if (batches.Count > 1) tally.HeldBack++;

        tally.Kills++;
        var problem = Check(path, acked, batches, tally);
        if (problem != null) tally.Problems.Add($"{name}: {problem}");
        tally.Level = Read(path).TryGetValue("Level", out var level) ? level.Value : "-";
    }

    /// <summary>Another program's open write transaction on the store, as a backup tool or a database browser would hold it.</summary>
    private static SqliteConnection HoldWriteLock(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return connection;
    }

    /// <summary>What is wrong with the store after a kill, or null.</summary>
    /// <param name="batches">Batches not acknowledged yet, in order: the file may hold any leading run of them, each whole.</param>
    private static string? Check(string path, Dictionary<string, (string Kind, string Value)> acked, List<List<string[]>> batches, Tally tally)
    {
        if (!File.Exists(path)) return acked.Count == 0 ? null : "the store file is gone";
        using (var raw = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            using var check = raw.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            if (check.ExecuteScalar() as string is var verdict && verdict != "ok") return "integrity check: " + verdict;
        }

        var stored = Read(path);
        if (batches.Count > 0) tally.InFlight++;
        var state = new Dictionary<string, (string Kind, string Value)>(acked);
        var matched = Same(stored, state);
        for (var k = 0; k < batches.Count && !matched; k++)
        {
            foreach (var write in batches[k]) Apply(state, write);
            matched = Same(stored, state);
            if (matched) tally.Landed++;
        }
        if (!matched)
            return $"the store holds {Show(stored)}; acknowledged {Show(acked)}, with {batches.Count} batch(es) in flight";

        var capture = new LogCapture();
        var previous = Log.Sink;
        Log.Sink = capture;
        try
        {
            using var store = SqliteStore.Open(path);
            if (!store.IsSaving || capture.Entries.Count > 0) return "the store reopened with: " + string.Join(" | ", capture.Lines);
        }
        finally
        {
            Log.Sink = previous;
        }
        return null;
    }

    /// <summary>Writes that belong together landing one by one: a purchase without its payment or its stat, a level without its scene.</summary>
    private static string? Torn(List<string[]> group)
    {
        var keys = group.Select(w => w[1]).ToHashSet();
        foreach (var (level, stats) in Purchases)
            if (keys.Contains(level) && !(keys.Contains("Money") && stats.All(keys.Contains)))
                return $"a purchase of {level} was written apart: {string.Join(", ", keys)}";
        if (keys.Contains("Level") != keys.Contains("LevelIndex")) return $"the level and its scene were written apart: {string.Join(", ", keys)}";
        return null;
    }

    private static readonly (string Level, string[] Stats)[] Purchases =
    [
        ("Current_Bullet_Damage_Level", ["Bullet_Damage"]),
        ("Current_Bullet_Capacity_Level", ["Capacity"]),
        ("CurrentRangeLevel", ["Range", "Radius"]),
    ];

    private static void Apply(Dictionary<string, (string Kind, string Value)> state, string[] write)
    {
        if (write[0] == "delete") state.Remove(write[1]);
        else state[write[1]] = (write[2], write[3]);
    }

    private static bool Same(Dictionary<string, (string Kind, string Value)> a, Dictionary<string, (string Kind, string Value)> b) =>
        a.Count == b.Count && a.All(e => b.TryGetValue(e.Key, out var other) && other.Kind == e.Value.Kind && Equal(e.Value.Kind, e.Value.Value, other.Value));

    private static bool Equal(string kind, string x, string y) => kind == "float"
        ? float.Parse(x, CultureInfo.InvariantCulture).Equals(float.Parse(y, CultureInfo.InvariantCulture))
        : x == y;

    /// <summary>Every entry of the store file as its kind and the value written ("R" for floats), read without the game's store.</summary>
    private static Dictionary<string, (string Kind, string Value)> Read(string path)
    {
        var entries = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        if (!File.Exists(path)) return entries;
        using var raw = new SqliteConnection($"Data Source={path};Pooling=False");
        raw.Open();
        using var command = raw.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM entries";
        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var kind = reader.GetString(1);
                var value = kind == "float"
                    ? ((float)reader.GetDouble(2)).ToString("R", CultureInfo.InvariantCulture)
                    : reader.GetInt64(2).ToString(CultureInfo.InvariantCulture);
                entries[reader.GetString(0)] = (kind, value);
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            // Killed before the table was made: nothing stored yet.
        }
        return entries;
    }

    private static string Show(Dictionary<string, (string Kind, string Value)> state) =>
        "{" + string.Join(", ", state.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={e.Value.Value}")) + "}";

    private sealed class Tally
    {
        public int Kills;
        public int Acknowledged;
        public int InFlight;
        public int Landed;
        public int DuringHold;
        public int HeldBack;
        public string Level = "-";
        public readonly List<string> Problems = new();

        public Tally Add(Tally other)
        {
            Kills += other.Kills;
            Acknowledged += other.Acknowledged;
            InFlight += other.InFlight;
            Landed += other.Landed;
            DuringHold += other.DuringHold;
            HeldBack += other.HeldBack;
            Problems.AddRange(other.Problems);
            return this;
        }
    }
}
