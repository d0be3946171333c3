/*
 * Runs SqlitePreferenceStore through damage, loss and missing permissions, using real files. The
 * usual path is to write through a store, dispose it, change the database, key or seal file behind
 * its back, then reopen it and check both the values and the logged warnings. Each store opened in
 * a test logs to the same `_log`, so a test clears it before a phase whose warnings it wants to
 * count alone. Many tests end with one more write and reopening, to show that the store has
 * recovered.
 */
using System.Security.Cryptography;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Dozzle.Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly MemoryLogSink _log = new();

    public void Dispose() => _folder.Dispose();

    string DatabasePath => _folder.File(SqlitePreferenceStore.DatabaseFileName);
    string KeyPath => _folder.File(SqlitePreferenceStore.KeyFileName);
    /// <summary>
    /// Each use makes a new Logger over the same sink, so warnings from successive stores add up
    /// until the lines are cleared.
    /// </summary>
    Logger Log => new(false, _log);
    /// <summary>
    /// The query is lazy and runs anew at each use, so it reflects the log at that moment.
    /// </summary>
    IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    SqlitePreferenceStore Open() => SqlitePreferenceStore.Open(_folder.Path, Log);

    static SqliteConnection Raw(string path)
    {
        // With pooling off, disposing the connection really closes the file. A pooled handle would
        // stay open and get in the way of the later copying, deleting and reopening.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Works on the database without going through the store, so no seal is updated. The text may
    /// hold several statements, as the case that also empties the summary needs.
    /// </summary>
    static void RawExecute(string path, string sql)
    {
        using var connection = Raw(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void NewStoreHasAPrivateKeyAndAWalJournal()
    {
        using var store = Open();
        store.SetInt("a", 1);

        Assert.Equal(32, new FileInfo(KeyPath).Length);
        // The key file may be read and written by its owner only; Windows has no such mode to
        // check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        using var raw = Raw(DatabasePath);
        using var command = raw.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    // Before each edit the store holds a = 5 then 7 (so 5 is its proven previous value),
    // b = 3 written once, and f = 1.5. The warnings expected: the row's own, the whole store's, or both.
    public static TheoryData<string, string, string, int, bool, string> Tampering => new()
    {
        { "value edited, previous proven", "UPDATE prefs SET value = 9000 WHERE key = 'a'", "a", 5, true, "row" },
        { "value edited, nothing earlier", "UPDATE prefs SET value = 9000 WHERE key = 'b'", "b", 0, false, "row" },
        { "value made text", "UPDATE prefs SET value = 'lots' WHERE key = 'a'", "a", 5, true, "row" },
        { "kind flipped", "UPDATE prefs SET kind = 2 WHERE key = 'a'", "a", 5, true, "row" },
        { "seal copied from another row", "UPDATE prefs SET mac = (SELECT mac FROM prefs WHERE key = 'b') WHERE key = 'a'", "a", 5, true, "row store" },
        { "previous value edited too", "UPDATE prefs SET value = 9000, prev_value = 6 WHERE key = 'a'", "a", 0, false, "row" },
        { "row moved to another key", "UPDATE prefs SET key = 'b2' WHERE key = 'b'", "b2", 0, false, "row" },
        { "row rolled back to its previous value and seal", "UPDATE prefs SET kind = prev_kind, value = prev_value, mac = prev_mac WHERE key = 'a'", "a", 5, true, "store" },
        { "row deleted", "DELETE FROM prefs WHERE key = 'b'", "b", 0, false, "store" },
        { "row deleted with the summary", "DELETE FROM prefs WHERE key = 'b'; DELETE FROM summary", "b", 0, false, "store" },
    };

    /// <summary>
    /// Take a = 9000 after 5 and 7: the row's seal no longer fits, so the store falls back to 5,
    /// whose own seal does. With prev_value edited too, neither is proven and the key reads as
    /// absent, 0. A row rolled back to 5 together with its old seal is valid in itself, so only the
    /// check over the whole store reports it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tampering))]
    public void EditedRowIsReportedOnceAndReadsItsLastProvenValue(string edit, string sql, string key, int expected, bool expectedHasKey, string reports)
    {
        _ = edit;
        using (var store = Open())
        {
            store.SetInt("a", 5);
            store.SetInt("a", 7);
            store.SetInt("b", 3);
            store.SetFloat("f", 1.5f);
        }
        RawExecute(DatabasePath, sql);

        using (var store = Open())
        {
            // Reading three times shows that the warning is not repeated; the count is checked
            // below.
            for (var i = 0; i < 3; i++) Assert.Equal(expected, store.GetInt(key));
            Assert.Equal(expectedHasKey, store.HasKey(key));
            // This row was not edited, so damage to a neighbour must leave it readable.
            Assert.Equal(1.5f, store.GetFloat("f"));
            // "row store" splits into two expected warnings, the single words into one. A row's
            // warning quotes its key, and the store's says that the contents do not add up.
            var expectedWarnings = reports.Split(' ');
            Assert.Equal(expectedWarnings.Length, Warnings.Count());
            if (expectedWarnings.Contains("row")) Assert.Contains(Warnings, w => w.Contains($"\"{key}\""));
            if (expectedWarnings.Contains("store")) Assert.Contains(Warnings, w => w.Contains("does not add up"));
            // The key must not appear in a log line of any level, neither as hex in either case
            // nor as Base64.
            var secret = File.ReadAllBytes(KeyPath);
            Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(Convert.ToHexString(secret), StringComparison.OrdinalIgnoreCase)
                || l.Message.Contains(Convert.ToBase64String(secret), StringComparison.Ordinal));

            store.SetInt(key, 42); // the next write repairs the row
        }
        // The earlier warnings are dropped so that the reopened store is judged on its own.
        _log.Lines.Clear();
        using (var store = Open())
        {
            Assert.Equal(42, store.GetInt(key));
            Assert.Empty(Warnings);
        }
    }

    // The store's files as they stand, copied while it is open (its log not yet merged) or closed.
    static void CopyFiles(string from, string to)
    {
        // Copies the top-level files only and replaces those of the same name, so a second copy
        // into the same folder overwrites the first.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>
    /// The last two cases expect no warning because database, key and seal all come from the same
    /// moment and agree with each other. The others change one file while the rest stay as they
    /// were.
    /// </summary>
    public static TheoryData<string, string?> WholeStore => new()
    {
        // case, the fragment of the one warning (none: taken silently)
        { "database cut to 0 bytes", "empty though its seal" },
        { "an older database put back alone", "older than its seal" },
        { "its write-ahead log overwritten with random bytes", "older than its seal" },
        { "the seal file deleted", "seal file prefs.seal is missing" },
        { "the seal file edited", "seal file prefs.seal fails its check" },
        { "the whole folder put back from a backup", null },
        { "the whole folder put back from a copy taken while playing", null },
    };

    [Theory]
    [MemberData(nameof(WholeStore))]
    public void WholeStoreDamageIsReportedOnceAndBackupsAreTakenSilently(string fault, string? warning)
    {
        var backup = _folder.File("backup");
        Directory.CreateDirectory(backup);
        var backupStore = Path.Combine(backup, "store");
        var folder = Directory.CreateDirectory(_folder.File("live")).FullName;
        var db = Path.Combine(folder, SqlitePreferenceStore.DatabaseFileName);
        // The second session leaves a = 2. Faults that bring back the earlier database lower this
        // to 1, and an emptied database to 0.
        var expectedA = 2;

        using (var store = SqlitePreferenceStore.Open(folder, Log))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 1);
        }
        // This copy is taken after a clean close and holds a = 1, the older state that some cases
        // put back.
        CopyFiles(folder, backupStore);
        using (var store = SqlitePreferenceStore.Open(folder, Log))
        {
            store.SetInt("a", 2);
            // For these two cases the copy is replaced by one taken with the store still open, so
            // that it includes the write-ahead log. The length check makes sure there is a log to
            // work with; without it the cases would prove nothing.
            if (fault.Contains("while playing") || fault.Contains("write-ahead"))
            {
                CopyFiles(folder, backupStore); // the new value lives only in the log so far
                Assert.True(new FileInfo(Path.Combine(backupStore, "prefs.db-wal")).Length > 0);
            }
        }

        switch (fault)
        {
            case "database cut to 0 bytes":
                // SQLite accepts a file of 0 bytes as an empty database, so opening it raises no
                // error. Only the seal shows that something should have been in it.
                File.WriteAllBytes(db, []);
                expectedA = 0;
                break;
            case "an older database put back alone":
                // Only the database goes back. The seal beside it still belongs to the second
                // session, which is how the store can tell that the database is older.
                File.Copy(Path.Combine(backupStore, "prefs.db"), db, overwrite: true);
                expectedA = 1;
                break;
            case "its write-ahead log overwritten with random bytes":
                // The live files go first so that nothing of theirs mixes with the copy. In that
                // copy a = 2 exists only in the log, so random bytes of the same length in its
                // place leave the main file's a = 1, while the copied seal expects the newer
                // state.
                foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
                CopyFiles(backupStore, folder);
                File.WriteAllBytes(db + "-wal", RandomNumberGenerator.GetBytes((int)new FileInfo(db + "-wal").Length));
                expectedA = 1;
                break;
            case "the seal file deleted":
                // The rows carry seals of their own, so the values still read as proven and a
                // stays 2; only the missing file is reported.
                File.Delete(Path.Combine(folder, SqlitePreferenceStore.SealFileName));
                break;
            case "the seal file edited":
                var seal = File.ReadAllBytes(Path.Combine(folder, SqlitePreferenceStore.SealFileName));
                // Flipping a single bit is enough to fail the check, while the file keeps its
                // length.
                seal[8] ^= 1;
                File.WriteAllBytes(Path.Combine(folder, SqlitePreferenceStore.SealFileName), seal);
                break;
            default:
                // Clears the folder before the copy goes in, so no newer file is left beside the
                // older ones. The copy from a closed store gives a = 1, the one taken while
                // playing gives 2 by way of its log.
                foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
                CopyFiles(backupStore, folder);
                expectedA = fault.Contains("while playing") ? 2 : 1;
                break;
        }

        _log.Lines.Clear();
        using (var store = SqlitePreferenceStore.Open(folder, Log))
        {
            Assert.Equal(expectedA, store.GetInt("a"));
            // An overwritten log draws two warnings in a fixed order: first that the log is not
            // the game's, then that the database is older than its seal. Each message is reduced
            // to its known fragment for the comparison, and an unexpected one passes through whole
            // and so fails it.
            if (warning is null) Assert.Empty(Warnings);
            else if (fault.Contains("write-ahead")) Assert.Equal(["is not one this game wrote", warning], Warnings.Select(w => w.Contains("not one this game wrote", StringComparison.Ordinal) ? "is not one this game wrote" : w.Contains(warning, StringComparison.Ordinal) ? warning : w));
            else Assert.Contains(warning, Assert.Single(Warnings));
            // One write is made before closing, so the next opening must find both the new value
            // and a seal that fits.
            store.SetInt("c", 3);
        }
        _log.Lines.Clear();
        using (var store = SqlitePreferenceStore.Open(folder, Log))
        {
            Assert.Equal(3, store.GetInt("c"));
            Assert.Empty(Warnings); // reported once; what is there now is sealed afresh
        }
    }

    [Theory]
    [InlineData("missing", "The key file prefs.key in FOLDER is missing, so the saved progress cannot be proven.")]
    [InlineData("truncated", "The key file prefs.key in FOLDER holds 5 bytes instead of 32, so the saved progress cannot be proven.")]
    [InlineData("empty", "The key file prefs.key in FOLDER holds 0 bytes instead of 32, so the saved progress cannot be proven.")]
    public void WithoutItsKeyTheOldStoreIsKeptUntouchedAndProgressStartsAfresh(string keyFile, string message)
    {
        using (var store = Open()) store.SetInt("Level 1_levelhighscore", 900);
        // The hash is taken while the store is closed and its key still present, as the reference
        // for the file that is later set aside.
        var before = SHA256.HashData(File.ReadAllBytes(DatabasePath));
        // Three states of the key file are covered: none at all, 5 bytes and 0 bytes. None gives
        // the 32 bytes the store needs.
        if (keyFile == "missing") File.Delete(KeyPath);
        else File.WriteAllBytes(KeyPath, keyFile == "empty" ? [] : [1, 2, 3, 4, 5]);

        using (var store = Open())
        {
            Assert.False(store.HasKey("Level 1_levelhighscore"));
            // FOLDER stands in the test data because attribute arguments must be constants and the
            // temporary path is known only at run time. StartsWith allows the message to go on
            // after this sentence.
            Assert.StartsWith(message.Replace("FOLDER", _folder.Path), Assert.Single(Warnings));
            store.SetInt("Level 1_levelhighscore", 100);
        }

        // The old database is renamed and not deleted. Its name ends in a varying part, so it is
        // found by pattern, and the equal hash shows that no byte was changed.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.unverified-*"));
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(aside)));
        // The new score survives reopening, so a new key was written along with the fresh store.
        using (var store = Open()) Assert.Equal(100, store.GetInt("Level 1_levelhighscore"));
    }

    public static TheoryData<string, bool, string, string?> Unusable => new()
    {
        // case, still on disk, warning fragment, the file kept aside
        { "garbage in the database file", true, "damaged", "prefs.db.damaged-*" },
        { "a foreign table named prefs", true, "damaged", "prefs.db.damaged-*" },
        { "a database from a newer game", true, "newer version", "prefs.db.damaged-*" },
        { "the folder is a file", false, "will not be saved", null },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableStoreIsSetAsideOrFallsBackAndTheGameGoesOn(string fault, bool onDisk, string warning, string? asidePattern)
    {
        var folder = _folder.Path;
        byte[]? original = null;
        // Starting from a working store makes sure that the warning comes from the fault and not
        // from a missing key.
        using (var store = Open()) store.SetInt("a", 1); // a real installation, key included
        switch (fault)
        {
            case "garbage in the database file":
                // The random bytes are remembered so that the file set aside can be compared with
                // them exactly.
                original = RandomNumberGenerator.GetBytes(5000);
                File.WriteAllBytes(DatabasePath, original);
                break;
            case "a foreign table named prefs":
                File.Delete(DatabasePath);
                // SQLite creates the missing file on connecting. The table then has the expected
                // name but not the expected columns.
                RawExecute(DatabasePath, "CREATE TABLE prefs (name TEXT, score REAL)");
                break;
            case "a database from a newer game":
                // user_version is a number in the SQLite file header left for the application's
                // use; the store keeps its format there, and 99 is above any it knows.
                RawExecute(DatabasePath, "PRAGMA user_version = 99");
                break;
            case "the folder is a file":
                // The path now names an ordinary file, so no database can be created below it and
                // only the memory store remains.
                folder = _folder.File("not-a-folder");
                File.WriteAllText(folder, "x");
                break;
        }

        var opened = SqlitePreferenceStore.OpenOrFallback(folder, Log);
        // The fallback need not be disposable, hence the cast when closing. It has to be closed
        // here, before the files are examined and the store is opened again.
        try
        {
            Assert.Contains(Warnings, w => w.Contains(warning, StringComparison.Ordinal));
            // Three of the faults still end in a store on disk, because the bad database is moved
            // out of the way. Either kind must accept writes for the session.
            Assert.Equal(onDisk, opened is SqlitePreferenceStore);
            opened.SetInt("a", 2);
            Assert.Equal(2, opened.GetInt("a"));
        }
        finally
        {
            (opened as IDisposable)?.Dispose();
        }

        if (asidePattern != null)
        {
            var aside = Assert.Single(Directory.GetFiles(folder, asidePattern));
            if (original != null) Assert.Equal(original, File.ReadAllBytes(aside));
        }
        if (onDisk)
        {
            // Only a store on disk can show its value after reopening, so the memory fallback is
            // left out of this check.
            using var reopened = SqlitePreferenceStore.Open(folder, Log);
            Assert.Equal(2, reopened.GetInt("a"));
        }
    }

    [Fact]
    public void A_store_from_before_seals_opens_silently_and_is_sealed_from_then_on()
    {
        using (var store = Open())
        {
            store.SetInt("Level 3_levelhighscore", 1200);
            store.SetFloat("Level 3_levelLastTrajectoryEndX", 0.5f);
        }
        // What the previous version of the game left: its one table, format 1, no seal.
        RawExecute(DatabasePath, "DROP TABLE summary; PRAGMA user_version = 1");
        // At the current format a missing seal file draws a warning, as another test shows. Here
        // the format is 1 and the summary table is gone too, so the absence is expected and passes
        // silently.
        File.Delete(_folder.File(SqlitePreferenceStore.SealFileName));

        using (var store = Open())
        {
            Assert.Equal(1200, store.GetInt("Level 3_levelhighscore"));
            Assert.Equal(0.5f, store.GetFloat("Level 3_levelLastTrajectoryEndX"));
        }
        Assert.Empty(Warnings);
        // No value was written in that session: opening the old store is enough to seal it.
        Assert.True(File.Exists(_folder.File(SqlitePreferenceStore.SealFileName)));

        RawExecute(DatabasePath, "DELETE FROM prefs WHERE key = 'Level 3_levelhighscore'");
        using (var store = Open()) Assert.Equal(0, store.GetInt("Level 3_levelhighscore"));
        Assert.Contains("does not add up", Assert.Single(Warnings)); // sealed now, so a lost row shows
    }

    [Theory]
    [InlineData("closed cleanly")]
    [InlineData("its log not yet merged")]
    public void StoreThatCannotBeWrittenShowsItsProgressReadOnly(string state)
    {
        var folder = Directory.CreateDirectory(_folder.File("kept")).FullName;
        using (var store = SqlitePreferenceStore.Open(folder, Log))
        {
            store.SetInt("Level 4_levelhighscore", 1300);
            // While the store is open the new value is still in the log, so this copy shows
            // whether a read-only opening takes the log into account.
            if (state == "its log not yet merged") CopyFiles(folder, _folder.File("copy"));
        }
        // Works on the copy, because closing the live store merges its log and would remove the
        // state under test.
        if (state == "its log not yet merged") folder = _folder.File("copy");
        // The log's shared-memory index is SQLite's scratch space, rebuilt at will; the rest must stay as it was.
        var files = Directory.GetFiles(folder).Where(f => !f.EndsWith("-shm", StringComparison.Ordinal)).Select(f => (f, File.ReadAllBytes(f))).ToList();

        _log.Lines.Clear();
        // The canWrite callback answers no for whatever it is asked, which brings about the
        // read-only case without depending on file permissions or the user running the test.
        using (var store = SqlitePreferenceStore.Open(folder, Log, canWrite: _ => false))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal(1300, store.GetInt("Level 4_levelhighscore"));
            Assert.Contains("nothing new will be kept", Assert.Single(Warnings));
            // New values live for the session only. They can be read back but draw no second
            // warning, and the byte comparison at the end shows that none of them reached the
            // files.
            store.SetInt("Level 5_levelhighscore", 1100); // the session goes on with it
            Assert.Equal(1100, store.GetInt("Level 5_levelhighscore"));
            Assert.Single(Warnings);
        }
        // Compared after closing, since that is when a writable store would merge its log and
        // renew its seal.
        foreach (var (file, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [UnwritableFolderFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ReadOnlyFolderOpensItsStoreReadOnlyOrFallsBackToMemory()
    {
        // The two folders lead to different results once writing is refused: one has a store that
        // can still be shown, the other has nothing to open.
        var withStore = Directory.CreateDirectory(_folder.File("kept")).FullName;
        using (var store = SqlitePreferenceStore.Open(withStore, Log)) store.SetInt("a", 1);
        var empty = Directory.CreateDirectory(_folder.File("empty")).FullName;

        foreach (var folder in new[] { withStore, empty })
        {
            _log.Lines.Clear();
            // Permission is withdrawn only after the store has been made and closed. Read and
            // execute stay, so that the folder can still be listed and entered.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);

            var opened = SqlitePreferenceStore.OpenOrFallback(folder, Log);

            var warning = Assert.Single(Warnings);
            // Exactly one warning is expected in either case, and it must name the folder
            // concerned.
            Assert.Contains(folder, warning);
            if (folder == withStore)
            {
                // An existing store is still opened from disk and keeps its progress visible;
                // memory is used only where there is none.
                Assert.True(Assert.IsType<SqlitePreferenceStore>(opened).IsReadOnly);
                Assert.Equal(1, opened.GetInt("a"));
                Assert.Contains("nothing new will be kept", warning);
            }
            else
            {
                Assert.IsType<MemoryPreferenceStore>(opened);
                Assert.Contains("will not be saved", warning);
            }
            // In both cases the session can go on writing and reading its own values.
            opened.SetInt("a", 5);
            Assert.Equal(5, opened.GetInt("a"));
            (opened as IDisposable)?.Dispose();
        }
    }
}

/// <summary>
/// Runs only where a read-only folder really refuses writes: not on Windows (no Unix modes)
/// and not for root, who writes anywhere. Found out by trying, at discovery.
/// </summary>
public sealed class UnwritableFolderFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit leaves out a test whose Skip text is set and runs it when Skip stays null, so each
    /// path through this constructor decides by setting it or not.
    /// </summary>
    public UnwritableFolderFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix folder permissions are needed.";
            // Returns before the probe, because setting Unix modes is not supported on Windows.
            return;
        }
        using var probe = new TempFolder();
        File.SetUnixFileMode(probe.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // If this write succeeds, the user is not bound by the folder's mode and the test is
            // skipped. If it throws UnauthorizedAccessException, the folder does refuse writes,
            // Skip stays null and the test runs.
            File.WriteAllText(probe.File("probe"), "");
            Skip = "This user can write into a read-only folder (running as root), so the fallback cannot be shown.";
        }
        catch (UnauthorizedAccessException) { }
    }
}
