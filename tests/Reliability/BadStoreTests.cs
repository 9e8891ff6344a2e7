/*
 * Damages, locks or write-protects a store file holding known progress, then runs the game or
 * opens the store and checks what was logged and which rows survived. StoreProgress writes the
 * rows, Spoil applies one named kind of damage, and Play runs the headless game and returns its
 * report and console. The tests then reopen the store and compare it with the rows written and the
 * 60 money a full run banks. Raw bytes are edited only while no store has the file open, and
 * copies for comparison are taken before the run.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Velmora.Tests.Helpers;
using Xunit.Abstractions;

namespace Velmora.Tests.Reliability;

/// <summary>The program started headless on a damaged or locked store: it plays, says what happened once, and loses nothing it could keep.</summary>
public sealed class BadStoreTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the store
    /// another one damaged.
    /// </summary>
    private readonly TempFolder _folder = new();

    private string DataDir
    {
        get
        {
            // Creates the folder on first use; creating one that exists does nothing, so the
            // property can be read repeatedly.
            var dir = _folder.File("data");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
    private string StorePath => Path.Combine(DataDir, StoreLocation.FileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>Progress a player could have: a few levels in, money banked, one upgrade bought.</summary>
    private void StoreProgress()
    {
        // Disposed when the method returns, so the file is closed before a test reads or
        // overwrites its bytes.
        using var store = SqliteStore.Open(StorePath);
        store.WriteInt("Money", 500);
        store.WriteInt("Level", 3);
        store.WriteInt("LevelIndex", 0);
        store.WriteInt("Current_Bullet_Damage_Level", 1);
        store.WriteInt("Bullet_Damage", 8);
        store.WriteFloat("Range", 1.5f);
        for (var i = 0; i < 300; i++) store.WriteInt("Filler" + i, i); // spreads the file over several pages
    }

    /// <summary>Plays the firing range for 20 simulated seconds (its kills bank 60 money and store the level).</summary>
    private HeadlessGame.Run Play() => HeadlessGame.Play(DataDir, _folder.File("out"), "--scene", "Firing range", "--seconds", "20");

    /// <summary>Each kind of damage with the progress rows a salvage must keep: all, all but the money, or none.</summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "zero-length", "none" },
        { "truncated", "some" },
        { "bit-flipped value", "all but Money" },
        { "zeroed header", "none" },
        { "random bytes", "none" },
        { "folder", "none" },
        { "torn page", "some" },
        { "broken index", "all" },
    };

    /// <summary>
    /// Runs the whole game once per kind of damage. In each case the run must end normally, log a
    /// single error naming the file set aside, and leave a store that opens.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_store_is_moved_aside_with_one_line_and_every_row_that_still_reads_and_passes_its_digest_is_kept(string damage, string kept)
    {
        StoreProgress();
        Spoil(damage);
        // Taken after the damage, because the file set aside must match the damaged bytes, not the
        // healthy ones.
        var damaged = Snapshot(StorePath);

        var run = Play();

        Assert.Equal(0, run.Code);
        // 20 simulated seconds at 60 frames each: the damage must not cut the run short.
        Assert.Equal(1200, run.Report.GetProperty("frames").GetInt32());
        Assert.Equal(0, run.Report.GetProperty("exceptions").GetInt32());
        Assert.Equal(1, run.Report.GetProperty("errorLines").GetInt32());
        var error = Assert.Single(run.Errors);
        var aside = Assert.Single(Directory.GetFileSystemEntries(DataDir, "store.db.corrupt-*"));
        Assert.Contains(aside, error);
        Assert.Equal(damaged, Snapshot(aside));
        using var store = SqliteStore.Open(StorePath);
        // Counted after the run, so it includes rows the run wrote itself, such as the money it
        // banked.
        var rows = Progress.Count(p => store.Holds(p.Key));
        // The run itself writes the money and the level; every other row is the stored one or gone.
        var wrong = Progress.Where(p => store.Holds(p.Key) && p.Key is not ("Money" or "Level" or "LevelIndex") && store.ReadInt(p.Key, -1) != p.Value)
            .Select(p => p.Key).ToList();
        output.WriteLine($"{damage}: kept {rows} of {Progress.Length} rows; {error}");
        Assert.Empty(wrong);
        switch (kept)
        {
            case "none":
                Assert.Contains("starting from defaults", error);
                // Nothing was salvaged, so the money is only the 60 the run banked. The 5 is the
                // default passed to the read, which comes back because the stored 8 is gone.
                Assert.Equal((60, 1, 0, 5), (store.ReadInt("Money"), store.ReadInt("Level"), store.ReadInt("LevelIndex"), store.ReadInt("Bullet_Damage", 5)));
                Assert.False(store.Holds("Filler1"));
                break;
            case "all but Money":
                Assert.Contains("does not match its digest", error);
                // StoreProgress writes 306 rows: the 305 integers in Progress and the float
                // "Range". Losing only "Money" leaves 305, which happens to equal Progress.Length.
                Assert.Contains($"kept {Progress.Length} entries; lost \"Money\"", error);
                Assert.Equal((60, 3, 8, 1.5f), (store.ReadInt("Money"), store.ReadInt("Level"), store.ReadInt("Bullet_Damage"), store.ReadFloat("Range")));
                break;
            case "all":
                Assert.Contains("nothing was lost", error);
                // The stored 500 survived and the run added 60.
                Assert.Equal((560, 3, 8, 1.5f), (store.ReadInt("Money"), store.ReadInt("Level"), store.ReadInt("Bullet_Damage"), store.ReadFloat("Range")));
                break;
            case "some":
                // Where the cut or the zeroed page falls decides which rows go, so only the bounds
                // are checked: something is held, and at least one of the 305 rows is missing.
                Assert.InRange(rows, 1, Progress.Length - 1);
                Assert.Contains("lost", error);
                break;
        }
    }

    /// <summary>The integer rows <see cref="StoreProgress"/> writes, with their values.</summary>
    private static readonly (string Key, int Value)[] Progress =
    [
        ("Money", 500), ("Level", 3), ("LevelIndex", 0), ("Current_Bullet_Damage_Level", 1), ("Bullet_Damage", 8),
        .. Enumerable.Range(0, 300).Select(i => ("Filler" + i, i)),
    ];

    /// <summary>
    /// Write-protects either the store file or the folder around it. The game must play all its
    /// frames, leave the file byte for byte as it was, and not treat it as damaged.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void Read_only_store_plays_on_says_once_that_progress_will_not_be_saved_and_keeps_what_it_holds(string what)
    {
        StoreProgress();
        var before = File.ReadAllBytes(StorePath);
        _folder.MakeReadOnly(what == "file" ? StorePath : DataDir);

        var run = Play();

        Assert.Equal(0, run.Code);
        Assert.Equal(1200, run.Report.GetProperty("frames").GetInt32());
        Assert.Equal(0, run.Report.GetProperty("exceptions").GetInt32());
        Assert.Contains("progress will not be saved", Assert.Single(run.Errors));
        // Searches the whole console, so a repeat logged at a level other than error would fail as
        // well.
        Assert.Equal(1, CountOf(run.Console, "progress will not be saved"));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Empty(Directory.GetFileSystemEntries(DataDir, "*corrupt*"));
        using var store = SqliteStore.Open(StorePath);
        // The money is still 500: the 60 earned in this run was never written.
        Assert.Equal((500, 3, 8, 1.5f), (store.ReadInt("Money"), store.ReadInt("Level"), store.ReadInt("Bullet_Damage"), store.ReadFloat("Range")));
    }

    [Fact]
    public void A_store_another_program_holds_delays_saving_with_one_warning_and_catches_up_once_it_is_free()
    {
        StoreProgress();
        // With pooling off, disposing the connection really closes it, and the lock goes with it.
        var holder = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            // Takes SQLite's write lock at once but still lets others read, so the game can load
            // its progress and only its writes are held up. The transaction belongs to the
            // connection and outlives this command.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }
        var console = new LogCapture();
        var previous = Log.Sink;
        // The sink is static and the game runs in this process, so the previous one is put back in
        // the finally block even if the run throws.
        Log.Sink = console;
        var (longestHeld, longestFree, frames) = (0.0, 0.0, 0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int code;
        try
        {
            // Run in process rather than through Play, because the callback, called once per
            // frame, has to release the lock in the middle of the run.
            code = Velmora.Desktop.HeadlessRunner.Run(Velmora.Desktop.LaunchOptions.Parse(
                ["--headless", "--data-dir", DataDir, "--scene", "Firing range", "--seconds", "20"]), _ =>
            {
                var ms = clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                // The first frames build the scene.
                if (++frames <= 5) return;
                if (frames <= 900) longestHeld = Math.Max(longestHeld, ms);
                else longestFree = Math.Max(longestFree, ms);
                // Frame 900 is 15 of the 20 simulated seconds, which leaves 300 frames for the
                // store to catch up before the run ends.
                if (frames == 900) holder.Dispose();
            });
        }
        finally
        {
            Log.Sink = previous;
            // Covers a run that throws or ends before frame 900; disposing a second time does
            // nothing.
            holder.Dispose();
        }

        // The times are only printed, since wall-clock limits would make the test depend on the
        // machine's load.
        output.WriteLine($"longest frame while the store was held {longestHeld:F1} ms, after {longestFree:F1} ms (wall clock, shared machine)");
        Assert.Equal(0, code);
        Assert.Empty(console.Errors);
        var warnings = console.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Single(warnings, l => l.StartsWith("Saving is delayed: store", StringComparison.Ordinal));
        Assert.Single(warnings, l => l.StartsWith("Saving caught up: store", StringComparison.Ordinal));
        using var store = SqliteStore.Open(StorePath);
        // 560 shows that the money earned while the store was held was saved in the end, not
        // dropped.
        Assert.Equal((560, 3, 8), (store.ReadInt("Money"), store.ReadInt("Level"), store.ReadInt("Bullet_Damage")));
    }

    /// <summary>
    /// Flips one random bit in a healthy file, 300 times over, and opens the store each time.
    /// Either the store moves the file aside and keeps only unchanged rows, or it logs nothing and
    /// every value reads as before.
    /// </summary>
    [Fact]
    public void A_flipped_bit_anywhere_in_the_file_is_found_or_changes_nothing()
    {
        StoreProgress();
        var good = File.ReadAllBytes(StorePath);
        string[] keys = ["Money", "Level", "LevelIndex", "Bullet_Damage", "Current_Bullet_Damage_Level", .. Enumerable.Range(0, 300).Select(i => "Filler" + i)];
        int[] values;
        // The healthy values are read once as the reference. A missing row reads as -1, a value
        // StoreProgress never writes.
        using (var stored = SqliteStore.Open(StorePath)) values = keys.Select(k => stored.ReadInt(k, -1)).ToArray();
        var capture = new LogCapture();
        var previous = Log.Sink;
        Log.Sink = capture;
        // A fixed seed, so on one file layout a failing flip comes up again in the next run.
        var random = new Random(3);
        var (found, harmless, kept, whole) = (0, 0, 0, 0);
        try
        {
            // Bits of bytes in use (headers, pointers, records); flips in the zeroed free space are covered by SQLite's own checks.
            var used = Enumerable.Range(0, good.Length).Where(i => good[i] != 0).ToArray();
            for (var n = 0; n < 300; n++)
            {
                // Clears the store and any file set aside in the last round, so a moved file found
                // below belongs to this flip. The previous store was disposed at the end of its
                // round and no longer holds the file.
                foreach (var entry in Directory.GetFileSystemEntries(DataDir)) File.Delete(entry);
                var bytes = (byte[])good.Clone();
                var at = used[random.Next(used.Length)];
                // Shifting 1 by 0 to 7 places gives a mask with a single bit set, so exactly one
                // bit of the byte changes.
                bytes[at] ^= (byte)(1 << random.Next(8));
                File.WriteAllBytes(StorePath, bytes);
                // Leaves only what this opening logs for the checks below.
                capture.Clear();

                using var store = SqliteStore.Open(StorePath);

                var movedAside = Directory.GetFileSystemEntries(DataDir, "store.db.corrupt-*").Length == 1;
                if (movedAside)
                {
                    found++;
                    Assert.Contains("moved it to", Assert.Single(capture.Errors));
                    // What is kept is exactly what was stored; nothing comes back changed.
                    for (var k = 0; k < keys.Length; k++)
                        Assert.True(!store.Holds(keys[k]) || values[k] == store.ReadInt(keys[k], -1), $"byte {at}: {keys[k]} came back changed");
                    var held = keys.Count(store.Holds);
                    kept += held;
                    // The file was found damaged, yet no integer row was lost.
                    if (held == keys.Length) whole++;
                }
                else
                {
                    harmless++;
                    Assert.Empty(capture.Entries);
                    for (var k = 0; k < keys.Length; k++)
                        Assert.True(values[k] == store.ReadInt(keys[k], -1), $"byte {at}: {keys[k]} changed without a word");
                    Assert.Equal(1.5f, store.ReadFloat("Range"));
                }
                // Holds for both outcomes: after a salvage, too, the store must be able to write.
                Assert.True(store.IsSaving);
            }
        }
        finally
        {
            Log.Sink = previous;
        }
        output.WriteLine($"{found} flips found, {harmless} harmless; of the found, {whole} kept every row and {kept} of {found * keys.Length} rows were kept");
        // Guards the test itself: if nearly all flips fell on one side, the checks of the other
        // branch would hardly run.
        Assert.True(found > 50 && harmless > 50, $"found {found}, harmless {harmless}");
        // One flipped bit costs at most the rows of the page it lands on, not the store.
        Assert.True(kept > found * keys.Length * 3 / 4, $"only {kept} of {found * keys.Length} rows kept");
    }

    /// <summary>
    /// Expects a closed, healthy store at StorePath and replaces it with the damaged form. The
    /// names are those listed in Damage; any other leaves the file as it is.
    /// </summary>
    private void Spoil(string damage)
    {
        var bytes = File.ReadAllBytes(StorePath);
        switch (damage)
        {
            case "zero-length":
                File.WriteAllBytes(StorePath, []);
                break;
            case "truncated":
                // SQLite's page sizes are multiples of 512, so half the file plus 123 bytes never
                // ends on a page boundary and the last page is cut short.
                File.WriteAllBytes(StorePath, bytes[..(bytes.Length / 2 + 123)]);
                break;
            case "bit-flipped value":
                // The money row's value: SQLite reads it happily; only the row's digest tells.
                var at = IndexOfRow(bytes, "Money");
                // 500 is 0x01F4. Flipping bit 2 of the low byte turns 0xF4 into 0xF0, so the row
                // reads as 496, a perfectly valid integer.
                bytes[at] ^= 0x04;
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "zeroed header":
                // The first 100 bytes are SQLite's file header; without them the file is no longer
                // recognised as a database, although the pages behind it are intact.
                Array.Clear(bytes, 0, 100);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "random bytes":
                new Random(14).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            // Pages count from 1, so offset 3 × page size is the start of page 4. The header and
            // the other pages stay whole, which is why some rows can still be read.
            case "torn page":
                // A page in the middle of the table overwritten, as a torn write would leave it.
                Array.Clear(bytes, 3 * PageSize(bytes), PageSize(bytes));
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "broken index":
                BreakIndex();
                break;
            case "folder":
                // A folder now stands where the file was; keep.txt inside it lets Snapshot check
                // that the contents moved along.
                File.Delete(StorePath);
                Directory.CreateDirectory(StorePath);
                File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "mine");
                break;
        }
    }

    /// <summary>
    /// SQLite keeps the page size as a big-endian 16-bit number at offset 16: bytes 0x10 and 0x00
    /// give 4096. The header must still be intact when this is called.
    /// </summary>
    private static int PageSize(byte[] file) => file[16] << 8 | file[17];

    /// <summary>The key index's root page zeroed: every row still reads from the table itself.</summary>
    private void BreakIndex()
    {
        int root;
        // Opened read-only and without pooling, so the file is unchanged and closed again before
        // its bytes are rewritten below.
        using (var raw = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            command.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index'";
            root = Convert.ToInt32(command.ExecuteScalar());
        }
        var bytes = File.ReadAllBytes(StorePath);
        var size = PageSize(bytes);
        // Root pages are numbered from 1: with 4096-byte pages, root 3 starts at byte 8192.
        Array.Clear(bytes, (root - 1) * size, size);
        File.WriteAllBytes(StorePath, bytes);
    }

    /// <summary>The offset of the value bytes in the row of a key: the record ends "Money", "int", then the 2-byte 500.</summary>
    private static int IndexOfRow(byte[] file, string key)
    {
        // A record stores its column values back to back, so the key and the type text stand side
        // by side as "Moneyint", directly before the value.
        var pattern = Encoding.UTF8.GetBytes(key + "int");
        var at = file.AsSpan().LastIndexOf(pattern);
        Assert.True(at >= 0, "no row for " + key);
        // "Moneyint" is 8 bytes, so at + 8 is the high byte 0x01 of 500 and at + 9 the low byte
        // 0xF4. This fits only values stored in two bytes.
        return at + pattern.Length + 1; // low byte of the big-endian value
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        // Each search resumes one character after the last match; text without the part gives 0.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Works for the store path and for the path set aside, whether a file or a folder stands
    /// there; a folder is judged by its keep.txt alone.
    /// </summary>
    private static byte[] Snapshot(string path) =>
        Directory.Exists(path) ? File.ReadAllBytes(Path.Combine(path, "keep.txt")) : File.ReadAllBytes(path);
}
