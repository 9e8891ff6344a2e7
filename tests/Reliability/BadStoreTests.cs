using System.Text;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Reliability;

/// <summary>The program started headless on a damaged or locked store: it plays, says what happened once, and loses nothing it could keep.</summary>
public sealed class BadStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public BadStoreTests() => Directory.CreateDirectory(DataDir);

    private string DataDir => _folder.File("data");
    private string StorePath => Path.Combine(DataDir, StoreLocation.FileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>Progress a player could have: a few levels in, money banked, one upgrade bought.</summary>
    private void StoreProgress()
    {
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

    public static TheoryData<string> Damage => new() { "zero-length", "truncated", "bit-flipped value", "zeroed header", "random bytes", "folder" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_store_is_moved_aside_with_one_error_and_the_game_plays_from_defaults(string damage)
    {
        StoreProgress();
        Spoil(damage);
        var damaged = Snapshot(StorePath);

        var run = Play();

        Assert.Equal(0, run.Code);
        Assert.Equal(1200, run.Report.GetProperty("frames").GetInt32());
        Assert.Equal(0, run.Report.GetProperty("exceptions").GetInt32());
        Assert.Equal(1, run.Report.GetProperty("errorLines").GetInt32());
        var errors = run.Errors;
        var aside = Assert.Single(Directory.GetFileSystemEntries(DataDir, "store.db.corrupt-*"));
        Assert.Contains(aside, Assert.Single(errors));
        Assert.Contains("starting from defaults", errors[0]);
        if (damage == "bit-flipped value") Assert.Contains("does not match its digest", errors[0]);
        Assert.Equal(damaged, Snapshot(aside));
        using var store = SqliteStore.Open(StorePath);
        Assert.Equal((60, 1, 0, 5), (store.ReadInt("Money"), store.ReadInt("Level"), store.ReadInt("LevelIndex"), store.ReadInt("Bullet_Damage", 5)));
        Assert.False(store.Holds("Filler1"));
    }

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
        Assert.Equal(1, CountOf(run.Console, "progress will not be saved"));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Empty(Directory.GetFileSystemEntries(DataDir, "*corrupt*"));
        using var store = SqliteStore.Open(StorePath);
        Assert.Equal((500, 3, 8, 1.5f), (store.ReadInt("Money"), store.ReadInt("Level"), store.ReadInt("Bullet_Damage"), store.ReadFloat("Range")));
    }

    [Fact]
    public void A_flipped_bit_anywhere_in_the_file_is_found_or_changes_nothing()
    {
        StoreProgress();
        var good = File.ReadAllBytes(StorePath);
        string[] keys = ["Money", "Level", "LevelIndex", "Bullet_Damage", "Current_Bullet_Damage_Level", .. Enumerable.Range(0, 300).Select(i => "Filler" + i)];
        int[] values;
        using (var stored = SqliteStore.Open(StorePath)) values = keys.Select(k => stored.ReadInt(k, -1)).ToArray();
        var capture = new LogCapture();
        var previous = Log.Sink;
        Log.Sink = capture;
        var random = new Random(3);
        var (found, harmless) = (0, 0);
        try
        {
            // Bits of bytes in use (headers, pointers, records); flips in the zeroed free space are covered by SQLite's own checks.
            var used = Enumerable.Range(0, good.Length).Where(i => good[i] != 0).ToArray();
            for (var n = 0; n < 300; n++)
            {
                foreach (var entry in Directory.GetFileSystemEntries(DataDir)) File.Delete(entry);
                var bytes = (byte[])good.Clone();
                var at = used[random.Next(used.Length)];
                bytes[at] ^= (byte)(1 << random.Next(8));
                File.WriteAllBytes(StorePath, bytes);
                capture.Clear();

                using var store = SqliteStore.Open(StorePath);

                var movedAside = Directory.GetFileSystemEntries(DataDir, "store.db.corrupt-*").Length == 1;
                if (movedAside)
                {
                    found++;
                    Assert.Contains("starting from defaults", Assert.Single(capture.Errors));
                    Assert.False(store.Holds("Money"));
                }
                else
                {
                    harmless++;
                    Assert.Empty(capture.Entries);
                    for (var k = 0; k < keys.Length; k++)
                        Assert.True(values[k] == store.ReadInt(keys[k], -1), $"byte {at}: {keys[k]} changed without a word");
                    Assert.Equal(1.5f, store.ReadFloat("Range"));
                }
                Assert.True(store.IsSaving);
            }
        }
        finally
        {
            Log.Sink = previous;
        }
        Assert.True(found > 50 && harmless > 50, $"found {found}, harmless {harmless}");
    }

    private void Spoil(string damage)
    {
        var bytes = File.ReadAllBytes(StorePath);
        switch (damage)
        {
            case "zero-length":
                File.WriteAllBytes(StorePath, []);
                break;
            case "truncated":
                File.WriteAllBytes(StorePath, bytes[..(bytes.Length / 2 + 123)]);
                break;
            case "bit-flipped value":
                // The money row's value: SQLite reads it happily; only the row's digest tells.
                var at = IndexOfRow(bytes, "Money");
                bytes[at] ^= 0x04;
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "zeroed header":
                Array.Clear(bytes, 0, 100);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "random bytes":
                new Random(14).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "folder":
                File.Delete(StorePath);
                Directory.CreateDirectory(StorePath);
                File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "mine");
                break;
        }
    }

    /// <summary>The offset of the value bytes in the row of a key: the record ends "Money", "int", then the 2-byte 500.</summary>
    private static int IndexOfRow(byte[] file, string key)
    {
        var pattern = Encoding.UTF8.GetBytes(key + "int");
        var at = file.AsSpan().LastIndexOf(pattern);
        Assert.True(at >= 0, "no row for " + key);
        return at + pattern.Length + 1; // low byte of the big-endian value
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    private static byte[] Snapshot(string path) =>
        Directory.Exists(path) ? File.ReadAllBytes(Path.Combine(path, "keep.txt")) : File.ReadAllBytes(path);
}
