using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Dozzle.Engine.Tests.Storage;

/// <summary>A disk that refuses a commit: nothing is lost silently, and a retry saves the same batch whole.</summary>
public sealed class StoreWriteFailureTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly MemoryLogSink _log = new();

    public void Dispose() => _folder.Dispose();

    Logger Log => new(false, _log);
    IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    const string Score = "Level 1_levelhighscore";
    const string Complete = "Level 1_levelcomplete";
    const string NextUnlocked = "Level 2_levelunlocked";

    // With attempts counted on many levels, so the batch needs new pages: a page limit then refuses it.
    static void WinLevel1(IPreferenceStore store, int score) => store.WriteBatch(() =>
    {
        store.SetInt(Score, score);
        store.SetInt(Complete, 1);
        store.SetInt(NextUnlocked, 1);
        for (var n = 1; n <= 300; n++) store.SetInt($"Level {n}_levelNumAttempts", score + n);
    });

    // A page limit is a real SQLITE_FULL from SQLite itself; an I/O error is thrown where the commit would land.
    static void Break(SqlitePreferenceStore store, string fault)
    {
        if (fault == "full") store.ExecuteForTests("PRAGMA max_page_count = 1"); // no lower than the pages in use
        else store.CommitFault = () => new SqliteException("disk I/O error", 10);
    }

    static void Mend(SqlitePreferenceStore store)
    {
        store.ExecuteForTests("PRAGMA max_page_count = 1073741823");
        store.CommitFault = null;
    }

    [Theory]
    [InlineData("full", "the disk is full")]
    [InlineData("io", "the disk could not be written")]
    public void A_refused_commit_is_told_kept_in_memory_and_saved_whole_by_a_retry(string fault, string words)
    {
        using (var store = SqlitePreferenceStore.Open(_folder.Path, Log))
        {
            WinLevel1(store, 1000);
            Break(store, fault);

            WinLevel1(store, 1500);
            store.SetInt("Level 3_levelunlocked", 1); // a later single write fails the same way

            Assert.Equal(words, store.SaveProblem);
            Assert.Equal(1500, store.GetInt(Score)); // the session goes on with it
            Assert.False(store.IsSaved(Score));
            Assert.Equal(1000, store.GetSavedInt(Score)); // what the disk holds
            Assert.Contains("could not be saved", Assert.Single(Warnings));
            Assert.False(store.RetrySave()); // still refused

            // Meanwhile the disk holds the old win whole.
            using (var other = SqlitePreferenceStore.Open(CopyOf(_folder.Path), new Logger(false)))
                Assert.Equal((1000, 1, 1, 0), (other.GetInt(Score), other.GetInt(Complete), other.GetInt(NextUnlocked), other.GetInt("Level 3_levelunlocked")));

            Mend(store);
            Assert.True(store.RetrySave());
            Assert.Null(store.SaveProblem);
            Assert.True(store.IsSaved(Score));
        }
        using var reopened = SqlitePreferenceStore.Open(_folder.Path, Log);
        Assert.Equal((1500, 1, 1, 1), (reopened.GetInt(Score), reopened.GetInt(Complete), reopened.GetInt(NextUnlocked), reopened.GetInt("Level 3_levelunlocked")));
        Assert.DoesNotContain(Warnings, w => w.Contains("does not add up", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_makes_a_last_attempt_and_the_log_names_what_was_not_kept()
    {
        using (var store = SqlitePreferenceStore.Open(_folder.Path, Log))
        {
            Break(store, "io");
            WinLevel1(store, 1200);
        }
        var lost = Warnings.Last();
        Assert.Contains("Progress not kept (the disk could not be written)", lost);
        Assert.Contains($"{Score} = 1200", lost);
        using (var reopened = SqlitePreferenceStore.Open(_folder.Path, Log)) Assert.Equal(0, reopened.GetInt(Score));

        // The disk is back by the time the player quits: the last attempt saves it.
        using (var store = SqlitePreferenceStore.Open(_folder.Path, Log))
        {
            Break(store, "full");
            WinLevel1(store, 1300);
            Mend(store);
        }
        using (var reopened = SqlitePreferenceStore.Open(_folder.Path, Log)) Assert.Equal(1300, reopened.GetInt(Score));
    }

    [Fact]
    public void A_store_that_reads_but_cannot_be_written_opens_read_only_not_empty()
    {
        using (var first = SqlitePreferenceStore.Open(_folder.Path, Log)) WinLevel1(first, 1400);
        // SQLite cannot make its log where a folder stands: the writable open fails with an I/O error.
        Directory.CreateDirectory(Path.Combine(_folder.Path, SqlitePreferenceStore.DatabaseFileName + "-wal"));
        _log.Lines.Clear();

        var opened = SqlitePreferenceStore.OpenOrFallback(_folder.Path, Log);

        var store = Assert.IsType<SqlitePreferenceStore>(opened);
        Assert.True(store.IsReadOnly);
        Assert.Equal("the disk could not be written", store.ReadOnlyReason);
        Assert.Equal(1400, store.GetInt(Score));
        Assert.Contains(Warnings, w => w.Contains("nothing new will be kept", StringComparison.Ordinal));
        store.Dispose();
    }

    string CopyOf(string folder)
    {
        var copy = Directory.CreateDirectory(Path.Combine(_folder.Path, "copy-" + Guid.NewGuid().ToString("N")[..6])).FullName;
        foreach (var f in Directory.GetFiles(folder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        return copy;
    }
}
