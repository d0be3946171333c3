using Dozzle.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Dozzle.Engine.Storage;

public sealed partial class SqlitePreferenceStore
{
    /// <summary>
    /// The store in <paramref name="folder"/>; read-only when the folder can be read but not
    /// written; or, when that cannot work either (a path that is a file, no store and no way to
    /// make one, anything else), an in-memory store after a warning saying why progress will not
    /// be saved. Never throws.
    /// </summary>
    /// <param name="readOnlyBecause">When set, the store is only read, and the log says why.</param>
    public static IPreferenceStore OpenOrFallback(string folder, Logger log, string? readOnlyBecause = null)
    {
        if (LinkOut(folder) is { } link)
        {
            // Read or written, a link would reach a file outside the game's folder: the store is not used at all.
            log.Warning($"Progress will not be saved this session: {Path.Combine(folder, link)} is a link out of the data folder, so it is not used.");
            return new MemoryPreferenceStore { Problem = $"{link} is a link out of the data folder" };
        }
        try
        {
            return readOnlyBecause is null ? Open(folder, log) : Open(folder, log, _ => false, readOnlyBecause);
        }
        catch (Exception e)
        {
            // A store that cannot be written (a full disk, a failing one) may still be read: what is on disk shows.
            if (readOnlyBecause is null && File.Exists(Path.Combine(folder, DatabaseFileName)))
            {
                try
                {
                    var store = Open(folder, log, _ => false, $"cannot be written ({e.Message})");
                    return new SqlitePreferenceStore(store) { ReadOnlyReason = PlayerWords(e, folder), TamperNotice = store.TamperNotice };
                }
                catch (Exception again)
                {
                    log.Warning($"The store in {folder} cannot be read either ({again.Message}).");
                }
            }
            log.Warning($"Progress will not be saved this session: the store in {folder} cannot be used ({e.Message})");
            return new MemoryPreferenceStore { Problem = PlayerWords(e) };
        }
    }

    /// <summary>The first of the store's files that is a link out of the folder, or null.</summary>
    static string? LinkOut(string folder) =>
        Directory.Exists(folder)
            ? new[] { DatabaseFileName, DatabaseFileName + "-wal", DatabaseFileName + "-shm", DatabaseFileName + "-journal", KeyFileName, SealFileName, SealFileName + ".tmp", KeyFileName + ".tmp" }
                .FirstOrDefault(name => DataFolders.LeadsOut(folder, name))
            : null;

    // A read-only store with its reason set; the opened one is discarded (it holds no connection).
    SqlitePreferenceStore(SqlitePreferenceStore readOnly)
        : this(readOnly.DatabasePath, null, readOnly._key, readOnly._log,
            new Loaded(readOnly._cache, readOnly._damaged, readOnly._rowSeals, readOnly._summary))
    {
    }

    // SQLite reports some writes on a full disk as plain I/O errors: the free space tells them apart.
    static string PlayerWords(Exception e, string folder)
    {
        var words = PlayerWords(e);
        if (words == "the disk is full") return words;
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace < 64 * 1024 ? "the disk is full" : words; }
        catch (Exception x) when (x is IOException or ArgumentException or UnauthorizedAccessException) { return words; }
    }

    /// <summary>What a failed write means for the player: "the disk is full", or that it could not be written.</summary>
    internal static string PlayerWords(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 13 } => "the disk is full", // SQLITE_FULL
        IOException io when (io.HResult & 0xFFFF) is 28 or 39 or 112 => "the disk is full", // ENOSPC; Windows' two
        _ when e.InnerException is { } inner => PlayerWords(inner),
        _ => "the disk could not be written",
    };

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating the folder, key and database as
    /// needed. A file that is not a usable store is renamed aside and a fresh store started.
    /// A folder that refuses writes but holds a store opens it read-only.
    /// Throws when the folder cannot hold a store at all.
    /// </summary>
    public static SqlitePreferenceStore Open(string folder, Logger log) => Open(folder, log, CanWrite);

    /// <param name="canWrite">Whether new files can be made in the folder; tests stand in for a read-only disk with it.</param>
    /// <param name="readOnlyBecause">Why the folder is not written, for the log; by default that it refuses writes.</param>
    internal static SqlitePreferenceStore Open(string folder, Logger log, Func<string, bool> canWrite, string? readOnlyBecause = null)
    {
        DataFolders.EnsureCreated(folder);
        if (LinkOut(folder) is { } link) throw new IOException($"{Path.Combine(folder, link)} is a link out of the data folder, so it is not used");
        var databasePath = Path.Combine(folder, DatabaseFileName);
        var notes = new List<string>();
        if (!canWrite(folder))
        {
            var key = InstallationKey.TryLoad(Path.Combine(folder, KeyFileName), out var problem)
                ?? throw new IOException($"the folder cannot be written and its key file {KeyFileName} {problem ?? "is missing"}");
            var store = OpenDatabase(databasePath, key, log, readOnly: true, notes);
            log.Warning($"The data folder {folder} {readOnlyBecause ?? "cannot be written"}: the saved progress is shown, but nothing new will be kept this session.");
            store.TamperNotice = Notice(notes);
            return store;
        }

        var installationKey = LoadOrCreateKey(folder, databasePath, log, notes);
        SqlitePreferenceStore opened;
        try
        {
            opened = OpenDatabase(databasePath, installationKey, log, readOnly: false, notes);
        }
        catch (Exception e) when (e is StoreFormatException || e is SqliteException { SqliteErrorCode: 11 or 26 })
        {
            // 11 is SQLITE_CORRUPT, 26 SQLITE_NOTADB.
            var aside = MoveAside(databasePath, "damaged");
            log.Warning($"The progress store {databasePath} is damaged ({e.Message}); it is kept as {Path.GetFileName(aside)} and a fresh store is started.");
            notes.Add($"Your saved progress was damaged; it is kept aside as {Path.GetFileName(aside)} and progress starts afresh.");
            File.Delete(Path.Combine(folder, SealFileName)); // it sealed the store now set aside
            opened = OpenDatabase(databasePath, installationKey, log, readOnly: false, notes);
        }
        opened.TamperNotice = Notice(notes);
        return opened;
    }

    // One message for the player, however many things were found: the first says what matters most.
    static string? Notice(List<string> notes) => notes.Count == 0 ? null : notes[0];

    static bool CanWrite(string folder) => DataFolders.CanWrite(folder);

    static InstallationKey LoadOrCreateKey(string folder, string databasePath, Logger log, List<string> notes)
    {
        var keyPath = Path.Combine(folder, KeyFileName);
        var key = InstallationKey.TryLoad(keyPath, out var problem);
        if (key != null) return key;

        if (problem != null) MoveAside(keyPath, "bad");
        if (HoldsData(databasePath))
        {
            // Without the key nothing in the store can be proven; keep it, untouched, for the player.
            var aside = MoveAside(databasePath, "unverified");
            log.Warning($"The key file {KeyFileName} in {folder} {problem ?? "is missing"}, so the saved progress cannot be proven. " +
                $"The old store is kept untouched as {Path.GetFileName(aside)} and progress starts afresh.");
            notes.Add($"Your saved progress cannot be proven (its key file {(problem is null ? "is missing" : "is damaged")}); it is kept aside as {Path.GetFileName(aside)} and progress starts afresh.");
        }
        else if (problem != null)
        {
            log.Warning($"The key file {KeyFileName} in {folder} was unusable (it {problem}); a new one is made.");
        }
        File.Delete(Path.Combine(folder, SealFileName)); // sealed under a key that is gone, it proves nothing now
        return InstallationKey.Create(keyPath);
    }

    sealed record Loaded(Dictionary<string, PreferenceValue> Cache, HashSet<string> Damaged, Dictionary<string, byte[]> RowSeals, StoreSummary Summary);

    static SqlitePreferenceStore OpenDatabase(string databasePath, InstallationKey key, Logger log, bool readOnly, List<string> notes)
    {
        if (!readOnly && HasForeignLog(databasePath))
        {
            // SQLite passes over a log it did not write; nothing of the store is lost, but it was tampered with.
            var aside = $"{databasePath}-wal.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}";
            File.Move(databasePath + "-wal", aside, overwrite: true);
            log.Warning($"The log {DatabaseFileName}-wal beside {databasePath} is not one this game wrote; it is kept as {Path.GetFileName(aside)} and ignored.");
            notes.Add("The log of your saved progress was damaged and is ignored; nothing is lost.");
        }
        var connection = readOnly ? OpenReadOnly(databasePath) : new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // the pool would keep the file open, and the WAL unmerged, after Dispose
        }.ToString());
        try
        {
            if (connection.State != System.Data.ConnectionState.Open) connection.Open();
            var version = Scalar(connection, "PRAGMA user_version") as long? ?? 0;
            if (version > SchemaVersion)
                throw new StoreFormatException($"it was written by a newer version of the game (format {version})");
            if (!readOnly)
            {
                var journal = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
                if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new IOException($"the file system does not allow SQLite's WAL journal (it gave \"{journal}\")");
                Run(connection, "PRAGMA synchronous = FULL");
                Run(connection, CreateTable);
                Run(connection, CreateSummary);
                if (version < SchemaVersion) Run(connection, $"PRAGMA user_version = {SchemaVersion}");
            }

            var loaded = LoadRows(connection, key, log);
            var sealPath = Path.Combine(Path.GetDirectoryName(databasePath)!, SealFileName);
            var problems = new List<string>();
            var reseal = CheckSummary(connection, databasePath, sealPath, key, log, loaded.Summary, problems);
            if (loaded.Damaged.Count > 0 || problems.Count > 0)
                notes.Add("Your saved progress was found edited, damaged or put back to an older copy; the progress that can still be proven is kept.");
            if (readOnly)
            {
                connection.Dispose(); // everything is in memory; nothing will be written
                return new SqlitePreferenceStore(databasePath, null, key, log, loaded);
            }
            var store = new SqlitePreferenceStore(databasePath, connection, key, log, loaded);
            if (reseal) store.Commit(clearsAll: false, reseal: true); // a new commit number, above any the seal knew
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // A read-only folder cannot hold the WAL's index file; then the database is read as it stands.
    static SqliteConnection OpenReadOnly(string databasePath)
    {
        if (!File.Exists(databasePath)) throw new IOException("there is no saved progress to show");
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Scalar(connection, "SELECT count(*) FROM sqlite_master");
            return connection;
        }
        catch (SqliteException)
        {
            connection.Dispose();
        }
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(Path.GetFullPath(databasePath)).AbsoluteUri + "?immutable=1",
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    // A WAL file starts with one of two magic numbers; anything else in a non-empty one is not SQLite's.
    static bool HasForeignLog(string databasePath)
    {
        var wal = databasePath + "-wal";
        try
        {
            if (!File.Exists(wal) || new FileInfo(wal).Length == 0) return false;
            Span<byte> head = stackalloc byte[4];
            using var stream = File.OpenRead(wal);
            if (stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return true;
            var magic = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head);
            return magic is not (0x377f0682 or 0x377f0683);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool HoldsData(string databasePath) =>
        new[] { databasePath, databasePath + "-wal" }.Any(p => File.Exists(p) && new FileInfo(p).Length > 0);

    /// <summary>
    /// Renames a file to "name.tag-timestamp", with its SQLite side files, so nothing is lost.
    /// The side files go first: a crash half-way leaves the database without its WAL (an older
    /// but consistent state), never a stray WAL that a fresh database would pick up.
    /// </summary>
    static string MoveAside(string path, string tag)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.{tag}-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{path}.{tag}-{stamp}-{n}";
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        if (File.Exists(path)) File.Move(path, target);
        return target;
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    sealed class StoreFormatException(string message) : Exception(message);
}
