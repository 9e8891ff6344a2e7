/*
 * Checks on real files in a temporary folder that SetAside leaves a store's contents in a second
 * file, whose path it returns, while the open store carries on empty at its own path.
 */
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Storage;

public sealed class StoreSetAsideTests
{
    [Fact]
    public void Setting_a_store_aside_keeps_its_file_beside_and_starts_an_empty_store_that_saves()
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        string aside;
        // The block closes the store before either file is opened again, so the later checks read
        // what reached the disk.
        using (var store = SqliteStore.Open(path))
        {
            store.WriteInt("Money", 740);
            store.WriteFloat("Range", 2.5f);

            aside = store.SetAside();

            Assert.False(store.Holds("Money"));
            Assert.Equal(0, store.ReadInt("Money"));
            store.WriteInt("Level", 1);
        }

        Assert.StartsWith(path + ".old-", aside);
        using (var old = SqliteStore.Open(aside))
        {
            Assert.Equal(740, old.ReadInt("Money"));
            Assert.Equal(2.5f, old.ReadFloat("Range"));
        }
        using var reopened = SqliteStore.Open(path);
        Assert.False(reopened.Holds("Money"));
        Assert.Equal(1, reopened.ReadInt("Level"));
        // SQLite names its write-ahead log with this suffix; the set-aside store is closed by now,
        // so no log may remain.
        Assert.False(File.Exists(aside + "-wal"));
    }

    [Fact]
    public void Setting_aside_twice_in_a_second_keeps_both()
    {
        using var folder = new TempFolder();
        using var store = SqliteStore.Open(folder.File("store.db"));
        store.WriteInt("Money", 1);
        var first = store.SetAside();
        store.WriteInt("Money", 2);
        // Follows the first call at once, so the names must differ even within one clock second.
        var second = store.SetAside();

        Assert.NotEqual(first, second);
        using var a = SqliteStore.Open(first);
        using var b = SqliteStore.Open(second);
        Assert.Equal((1, 2), (a.ReadInt("Money"), b.ReadInt("Money")));
    }
}
