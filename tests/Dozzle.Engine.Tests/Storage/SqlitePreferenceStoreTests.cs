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
    Logger Log => new(false, _log);
    IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    SqlitePreferenceStore Open() => SqlitePreferenceStore.Open(_folder.Path, Log);

    static SqliteConnection Raw(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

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
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        using var raw = Raw(DatabasePath);
        using var command = raw.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    // Before each edit the store holds a = 5 then 7 (so 5 is its proven previous value),
    // b = 3 written once, and f = 1.5.
    public static TheoryData<string, string, string, int, bool> Tampering => new()
    {
        { "value edited, previous proven", "UPDATE prefs SET value = 9000 WHERE key = 'a'", "a", 5, true },
        { "value edited, nothing earlier", "UPDATE prefs SET value = 9000 WHERE key = 'b'", "b", 0, false },
        { "value made text", "UPDATE prefs SET value = 'lots' WHERE key = 'a'", "a", 5, true },
        { "kind flipped", "UPDATE prefs SET kind = 2 WHERE key = 'a'", "a", 5, true },
        { "seal copied from another row", "UPDATE prefs SET mac = (SELECT mac FROM prefs WHERE key = 'b') WHERE key = 'a'", "a", 5, true },
        { "previous value edited too", "UPDATE prefs SET value = 9000, prev_value = 6 WHERE key = 'a'", "a", 0, false },
        { "row moved to another key", "UPDATE prefs SET key = 'b2' WHERE key = 'b'", "b2", 0, false },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void EditedRowIsReportedOnceAndReadsItsLastProvenValue(string edit, string sql, string key, int expected, bool expectedHasKey)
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
            for (var i = 0; i < 3; i++) Assert.Equal(expected, store.GetInt(key));
            Assert.Equal(expectedHasKey, store.HasKey(key));
            Assert.Equal(1.5f, store.GetFloat("f"));
            var warning = Assert.Single(Warnings);
            Assert.Contains($"\"{key}\"", warning);
            var secret = File.ReadAllBytes(KeyPath);
            Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(Convert.ToHexString(secret), StringComparison.OrdinalIgnoreCase)
                || l.Message.Contains(Convert.ToBase64String(secret), StringComparison.Ordinal));

            store.SetInt(key, 42); // the next write repairs the row
        }
        _log.Lines.Clear();
        using (var store = Open())
        {
            Assert.Equal(42, store.GetInt(key));
            Assert.Empty(Warnings);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    public void WithoutItsKeyTheOldStoreIsKeptUntouchedAndProgressStartsAfresh(string keyFile)
    {
        using (var store = Open()) store.SetInt("Level 1_levelhighscore", 900);
        var before = SHA256.HashData(File.ReadAllBytes(DatabasePath));
        if (keyFile == "missing") File.Delete(KeyPath);
        else File.WriteAllBytes(KeyPath, [1, 2, 3, 4, 5]);

        using (var store = Open())
        {
            Assert.False(store.HasKey("Level 1_levelhighscore"));
            Assert.Contains(Warnings, w => w.Contains(SqlitePreferenceStore.KeyFileName) && w.Contains("cannot be proven"));
            store.SetInt("Level 1_levelhighscore", 100);
        }

        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.unverified-*"));
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(aside)));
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
        using (var store = Open()) store.SetInt("a", 1); // a real installation, key included
        switch (fault)
        {
            case "garbage in the database file":
                original = RandomNumberGenerator.GetBytes(5000);
                File.WriteAllBytes(DatabasePath, original);
                break;
            case "a foreign table named prefs":
                File.Delete(DatabasePath);
                RawExecute(DatabasePath, "CREATE TABLE prefs (name TEXT, score REAL)");
                break;
            case "a database from a newer game":
                RawExecute(DatabasePath, "PRAGMA user_version = 99");
                break;
            case "the folder is a file":
                folder = _folder.File("not-a-folder");
                File.WriteAllText(folder, "x");
                break;
        }

        var opened = SqlitePreferenceStore.OpenOrFallback(folder, Log);
        try
        {
            Assert.Contains(Warnings, w => w.Contains(warning, StringComparison.Ordinal));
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
            using var reopened = SqlitePreferenceStore.Open(folder, Log);
            Assert.Equal(2, reopened.GetInt("a"));
        }
    }

    [UnwritableFolderFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ReadOnlyFolderFallsBackToMemoryWithAWarning()
    {
        var withStore = Directory.CreateDirectory(_folder.File("kept")).FullName;
        using (var store = SqlitePreferenceStore.Open(withStore, Log)) store.SetInt("a", 1);
        var empty = Directory.CreateDirectory(_folder.File("empty")).FullName;

        foreach (var folder in new[] { withStore, empty })
        {
            _log.Lines.Clear();
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);

            var opened = SqlitePreferenceStore.OpenOrFallback(folder, Log);

            Assert.IsType<MemoryPreferenceStore>(opened);
            var warning = Assert.Single(Warnings);
            Assert.Contains("will not be saved", warning);
            Assert.Contains(folder, warning);
            opened.SetInt("a", 5);
            Assert.Equal(5, opened.GetInt("a"));
        }
    }
}

/// <summary>
/// Runs only where a read-only folder really refuses writes: not on Windows (no Unix modes)
/// and not for root, who writes anywhere. Found out by trying, at discovery.
/// </summary>
public sealed class UnwritableFolderFactAttribute : FactAttribute
{
    public UnwritableFolderFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix folder permissions are needed.";
            return;
        }
        using var probe = new TempFolder();
        File.SetUnixFileMode(probe.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(probe.File("probe"), "");
            Skip = "This user can write into a read-only folder (running as root), so the fallback cannot be shown.";
        }
        catch (UnauthorizedAccessException) { }
    }
}
