/*
 * Checks what a preference store reports when its files were altered between two runs. Both tests
 * first fill a store through Save and close it, then change files in the data folder directly on
 * disk and open the store again. The first test compares the notice with an expected fragment and
 * opens once more to see whether it is repeated. The second swaps one file for a symbolic link and
 * checks that the store falls back to memory, leaving the link's target as it was.
 */
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;

namespace Dozzle.Engine.Tests.Storage;

/// <summary>What the store's opening finds is told to the player once; its files never lead out of the folder.</summary>
public sealed class StoreOpenNoticeTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly MemoryLogSink _log = new();

    public void Dispose() => _folder.Dispose();

    Logger Log => new(false, _log);
    /// <summary>
    /// Reading this creates the folder if it is absent, so no test needs a setup step. It sits one
    /// level below the temp folder, which leaves room for a sibling "outside" folder.
    /// </summary>
    string Data => Directory.CreateDirectory(_folder.File("data")).FullName;
    string Db => Path.Combine(Data, SqlitePreferenceStore.DatabaseFileName);

    /// <summary>
    /// The store is disposed on return, so the callers change files that no open store is holding.
    /// </summary>
    void Save()
    {
        using var store = SqlitePreferenceStore.Open(Data, Log);
        store.SetInt("Level 1_levelhighscore", 1300);
        store.SetInt("Level 2_levelunlocked", 1);
    }

    /// <summary>
    /// The second value is a fragment the notice must contain; null means there must be no notice.
    /// </summary>
    public static TheoryData<string, string?> Tampering => new()
    {
        { "nothing done", null },
        { "store cut to 0 bytes", "put back to an older copy" },
        { "key deleted", "its key file is missing" },
        { "store damaged", "Your saved progress was damaged" },
        { "row edited", "edited, damaged" },
        { "random log", "log of your saved progress was damaged" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Tampering_found_at_open_gives_one_notice_saying_what_was_kept(string tamper, string? notice)
    {
        Save();
        switch (tamper)
        {
            case "store cut to 0 bytes": File.WriteAllBytes(Db, []); break;
            case "key deleted": File.Delete(Path.Combine(Data, SqlitePreferenceStore.KeyFileName)); break;
            // The 16-byte SQLite header is kept and followed by 4000 zero bytes, so the file still
            // starts like a database but holds no usable pages.
            case "store damaged": File.WriteAllBytes(Db, [.. "SQLite format 3\0"u8, .. new byte[4000]]); break;
            case "row edited":
                // A plain connection changes the row without going through the store. Pooling is
                // off so that closing it really releases the file before the store opens again.
                using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False"))
                {
                    raw.Open();
                    using var command = raw.CreateCommand();
                    command.CommandText = "UPDATE prefs SET value = 5000 WHERE key = 'Level 1_levelhighscore'";
                    command.ExecuteNonQuery();
                }
                break;
            case "random log": File.WriteAllBytes(Db + "-wal", System.Security.Cryptography.RandomNumberGenerator.GetBytes(5000)); break;
        }

        using var store = SqlitePreferenceStore.Open(Data, Log);

        if (notice is null) Assert.Null(store.TamperNotice);
        else Assert.Contains(notice, store.TamperNotice);
        // These two cases leave the main database file alone, so the saved 1300 must still be
        // read.
        if (tamper is "nothing done" or "random log") Assert.Equal(1300, store.GetInt("Level 1_levelhighscore"));
        // Told once; an edited row is told at every start until it is written again.
        using var again = SqlitePreferenceStore.Open(Data, Log);
        if (tamper != "row edited") Assert.Null(again.TamperNotice);
    }

    [Theory]
    [InlineData(SqlitePreferenceStore.DatabaseFileName)]
    [InlineData(SqlitePreferenceStore.DatabaseFileName + "-wal")]
    [InlineData(SqlitePreferenceStore.KeyFileName)]
    [InlineData(SqlitePreferenceStore.SealFileName)]
    [InlineData(SqlitePreferenceStore.SealFileName + ".tmp")]
    public void A_store_file_that_links_out_of_the_folder_is_never_followed(string name)
    {
        Save();
        var outside = Directory.CreateDirectory(_folder.File("outside")).FullName;
        var target = Path.Combine(outside, "target");
        var local = Path.Combine(Data, name);
        // A file that Save left behind is moved out, so the link leads to real store content; a
        // name with no file gets a placeholder target instead.
        if (File.Exists(local)) File.Move(local, target);
        else File.WriteAllText(target, "not the game's");
        var before = File.ReadAllBytes(target);
        File.CreateSymbolicLink(local, target);

        var opened = SqlitePreferenceStore.OpenOrFallback(Data, Log);
        // A write and a close give the store every chance to write through the link before the
        // target is compared.
        opened.SetInt("Level 3_levelunlocked", 1);
        (opened as IDisposable)?.Dispose();

        var memory = Assert.IsType<MemoryPreferenceStore>(opened);
        Assert.Equal($"{name} is a link out of the data folder", memory.Problem);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(local, StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(target));
        // The listing also catches a new file made beside the target, which the byte comparison
        // would miss.
        Assert.Equal(["target"], Directory.GetFiles(outside).Select(Path.GetFileName));
    }
}
