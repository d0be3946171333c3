using Dozzle.Engine.Logging;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Dozzle.Engine.Storage;

/// <summary>
/// The preference store on disk: one SQLite table in WAL mode with full sync, so a Set is
/// durable when it returns and a crash at any instant leaves the old or the new value; a batch
/// is one transaction. Every value is read once at open into memory; reads never touch the disk.
/// Each row carries an HMAC under the installation's key and the previous proven value, so an
/// edited or damaged row falls back to the last value this game wrote for that key. A sealed
/// summary in the database and in a file beside it shows deleted or rolled-back rows, a cut file
/// and an older database put back. A store that can be read but not written opens read-only.
/// Not thread-safe: call it from the game thread.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DatabaseFileName = "prefs.db";
    public const string KeyFileName = "prefs.key";
    public const string SealFileName = "prefs.seal";
    const long SchemaVersion = 2;

    const string CreateTable = """
        CREATE TABLE IF NOT EXISTS prefs (
            key        TEXT PRIMARY KEY NOT NULL,
            kind       INTEGER NOT NULL,  -- 1 int, 2 float
            value      INTEGER NOT NULL,  -- the 32 bits; a float's bit pattern
            mac        BLOB NOT NULL,
            prev_kind  INTEGER,           -- the value this row held before, if it was proven
            prev_value INTEGER,
            prev_mac   BLOB
        ) WITHOUT ROWID
        """;

    const string CreateSummary = """
        CREATE TABLE IF NOT EXISTS summary (
            id       INTEGER PRIMARY KEY CHECK (id = 1),
            sequence INTEGER NOT NULL,    -- the number of the last commit
            count    INTEGER NOT NULL,    -- rows in prefs
            digest   BLOB NOT NULL,       -- XOR of their macs
            mac      BLOB NOT NULL
        )
        """;

    readonly SqliteConnection? _connection; // none when read-only
    readonly InstallationKey _key;
    readonly Logger _log;
    readonly Dictionary<string, PreferenceValue> _cache;
    readonly Dictionary<string, PreferenceValue> _proven; // what the disk holds and this game wrote
    readonly Dictionary<string, byte[]> _rowSeals;        // each row's mac as stored, for the summary
    readonly HashSet<string> _damaged;
    readonly HashSet<string> _unsaved = new(StringComparer.Ordinal); // changed, not yet on disk
    readonly StoreSummary _summary;
    readonly SqliteCommand? _upsert;
    readonly SqliteCommand? _delete;
    readonly SqliteCommand? _deleteAll;
    readonly SqliteCommand? _writeSummary;
    Batch? _batch;
    bool _writeFailing;
    string? _saveProblem;
    bool _disposed;

    sealed class Batch(Dictionary<string, PreferenceValue> cache, HashSet<string> unsaved)
    {
        public readonly Dictionary<string, PreferenceValue> CacheBefore = new(cache, StringComparer.Ordinal);
        public readonly HashSet<string> UnsavedBefore = new(unsaved, StringComparer.Ordinal);
        public bool ClearsAll;
    }

    SqlitePreferenceStore(string databasePath, SqliteConnection? connection, InstallationKey key, Logger log, Loaded loaded)
    {
        DatabasePath = databasePath;
        _connection = connection;
        _key = key;
        _log = log;
        _cache = loaded.Cache;
        _proven = new Dictionary<string, PreferenceValue>(loaded.Cache, StringComparer.Ordinal); // only proven values are loaded
        _rowSeals = loaded.RowSeals;
        _damaged = loaded.Damaged;
        _summary = loaded.Summary;
        if (connection is null) return;

        _upsert = Command("""
            INSERT INTO prefs (key, kind, value, mac, prev_kind, prev_value, prev_mac)
            VALUES ($key, $kind, $value, $mac, $prevKind, $prevValue, $prevMac)
            ON CONFLICT (key) DO UPDATE SET
                kind = excluded.kind, value = excluded.value, mac = excluded.mac,
                prev_kind = excluded.prev_kind, prev_value = excluded.prev_value, prev_mac = excluded.prev_mac
            """, "$key", "$kind", "$value", "$mac", "$prevKind", "$prevValue", "$prevMac");
        _delete = Command("DELETE FROM prefs WHERE key = $key", "$key");
        _deleteAll = Command("DELETE FROM prefs");
        _writeSummary = Command("""
            INSERT OR REPLACE INTO summary (id, sequence, count, digest, mac) VALUES (1, $sequence, $count, $digest, $mac)
            """, "$sequence", "$count", "$digest", "$mac");
    }

    public string DatabasePath { get; }

    string SealPath => Path.Combine(Path.GetDirectoryName(DatabasePath)!, SealFileName);

    /// <summary>True when the saved progress could be read but nothing new reaches the disk.</summary>
    public bool IsReadOnly => _connection is null;

    /// <summary>Why a read-only store is only read, in the player's words ("the disk is full"); null otherwise.</summary>
    public string? ReadOnlyReason { get; private init; }

    /// <summary>Why the last save did not reach the disk, in the player's words; null while everything is saved.</summary>
    public string? SaveProblem => _saveProblem;

    /// <summary>What the open found damaged, edited or rolled back and what was kept, for the player; null when all was well.</summary>
    public string? TamperNotice { get; private set; }

    /// <summary>Tests stand in for a failing disk with it: thrown inside the commit's transaction, before it commits.</summary>
    internal Func<Exception?>? CommitFault { get; set; }

    /// <summary>Runs a statement on the store's own connection (a page limit stands in for a full disk).</summary>
    internal void ExecuteForTests(string sql) => Run(_connection!, sql);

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

    public int GetInt(string key, int defaultValue = 0) =>
        _cache.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.AsInt : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _cache.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.AsFloat : defaultValue;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void SetInt(string key, int value) => Write(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Write(key, PreferenceValue.FromFloat(value));

    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_cache.Remove(key) && !_damaged.Contains(key) && !_rowSeals.ContainsKey(key)) return;
        Changed(key);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.Clear();
        if (_batch is not null)
        {
            _batch.ClearsAll = true;
            return;
        }
        Commit(clearsAll: true);
    }

    public void WriteBatch(Action writes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_batch is not null)
        {
            writes();
            return;
        }
        var batch = _batch = new Batch(_cache, _unsaved);
        try
        {
            writes();
        }
        catch
        {
            _cache.Clear();
            foreach (var (k, v) in batch.CacheBefore) _cache[k] = v;
            _unsaved.Clear();
            _unsaved.UnionWith(batch.UnsavedBefore);
            _batch = null;
            throw;
        }
        _batch = null;
        Commit(batch.ClearsAll);
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_connection is not null && _unsaved.Count > 0)
        {
            // The last chance for what a full or failing disk refused; the log says what is lost.
            Commit(clearsAll: false);
            if (_unsaved.Count > 0)
                _log.Warning($"Progress not kept ({_saveProblem ?? "the disk could not be written"}): {string.Join(", ", _unsaved.Order(StringComparer.Ordinal).Select(k => _cache.TryGetValue(k, out var v) ? $"{k} = {v}" : $"{k} (deleted)"))}.");
        }
        _disposed = true;
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _writeSummary?.Dispose();
        _connection?.Dispose(); // the last connection closing checkpoints the WAL into the database
    }

    void Write(string key, PreferenceValue value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_cache.TryGetValue(key, out var previous) && previous == value && !_damaged.Contains(key) && !_unsaved.Contains(key))
            return; // nothing to make durable

        // The game goes on with the new value even if the disk refuses it.
        _cache[key] = value;
        Changed(key);
    }

    void Changed(string key)
    {
        _unsaved.Add(key);
        if (_batch is null) Commit(clearsAll: false);
    }

    /// <summary>
    /// Writes every unsaved key (and the clearing, if asked) with the new summary in one
    /// transaction, then the seal file. What fails stays unsaved and goes with the next commit.
    /// </summary>
    void Commit(bool clearsAll, bool reseal = false)
    {
        if (_connection is null) return; // read-only: said once, at open
        if (!clearsAll && !reseal && _unsaved.Count == 0) return; // a batch that changed nothing

        var summary = _summary.Copy();
        summary.Sequence++;
        var rowSeals = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        if (clearsAll) summary.Clear();
        try
        {
            using var transaction = _connection.BeginTransaction();
            if (clearsAll) Execute(_deleteAll!, transaction);
            foreach (var name in _unsaved)
            {
                var old = clearsAll ? null : _rowSeals.GetValueOrDefault(name);
                if (old is not null)
                {
                    summary.Toggle(old);
                    summary.Count--;
                }
                if (_cache.TryGetValue(name, out var value))
                {
                    var seal = _key.Seal(name, value);
                    var previous = default(PreferenceValue);
                    var hadPrevious = !clearsAll && _proven.TryGetValue(name, out previous);
                    var p = _upsert!.Parameters;
                    p["$key"].Value = name;
                    p["$kind"].Value = (long)value.Kind;
                    p["$value"].Value = (long)value.Bits;
                    p["$mac"].Value = seal;
                    p["$prevKind"].Value = hadPrevious ? (long)previous.Kind : DBNull.Value;
                    p["$prevValue"].Value = hadPrevious ? (long)previous.Bits : DBNull.Value;
                    p["$prevMac"].Value = hadPrevious ? _key.Seal(name, previous) : DBNull.Value;
                    Execute(_upsert, transaction);
                    summary.Toggle(seal);
                    summary.Count++;
                    rowSeals[name] = seal;
                }
                else
                {
                    if (!clearsAll)
                    {
                        _delete!.Parameters["$key"].Value = name;
                        Execute(_delete, transaction);
                    }
                    rowSeals[name] = null;
                }
            }
            WriteSummary(summary, transaction);
            if (CommitFault?.Invoke() is { } fault) throw fault;
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            // Nothing is lost: the values stay in memory, unsaved, and go with the next commit or a retry.
            if (!_writeFailing)
                _log.Warning($"Progress could not be saved to {DatabasePath} ({e.Message}); the game goes on and saves again at the next change.");
            _writeFailing = true;
            _saveProblem = PlayerWords(e, Path.GetDirectoryName(DatabasePath)!);
            if (clearsAll) MarkAllUnsaved();
            return;
        }

        if (clearsAll)
        {
            _rowSeals.Clear();
            _proven.Clear();
            _damaged.Clear();
        }
        foreach (var (name, seal) in rowSeals)
        {
            if (seal is null)
            {
                _rowSeals.Remove(name);
                _proven.Remove(name);
            }
            else
            {
                _rowSeals[name] = seal;
                _proven[name] = _cache[name];
            }
            _damaged.Remove(name);
        }
        _unsaved.Clear();
        _summary.Sequence = summary.Sequence;
        _summary.Count = summary.Count;
        summary.Digest.CopyTo(_summary.Digest, 0);
        WriteSeal();

        if (_writeFailing)
        {
            _writeFailing = false;
            _saveProblem = null;
            _log.Info($"Progress is being saved to {DatabasePath} again.");
        }
    }

    /// <summary>Tries again to save what did not reach the disk, all in one commit; true when nothing is left unsaved.</summary>
    public bool RetrySave()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connection is null) return false;
        Commit(clearsAll: false);
        return _unsaved.Count == 0;
    }

    /// <summary>Whether the key's value as read is on disk; false while a save holding it fails.</summary>
    public bool IsSaved(string key) => _connection is null || !_unsaved.Contains(key);

    /// <summary>The value the disk holds for the key; the same as <see cref="GetInt"/> unless a save of it fails.</summary>
    public int GetSavedInt(string key, int defaultValue = 0) =>
        IsSaved(key) ? GetInt(key, defaultValue)
        : _proven.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.AsInt : defaultValue;

    // A clearing that did not reach the disk: every row there must go at the next commit.
    void MarkAllUnsaved()
    {
        _unsaved.UnionWith(_rowSeals.Keys);
        _unsaved.UnionWith(_damaged);
    }

    void WriteSummary(StoreSummary summary, SqliteTransaction transaction)
    {
        var p = _writeSummary!.Parameters;
        p["$sequence"].Value = summary.Sequence;
        p["$count"].Value = summary.Count;
        p["$digest"].Value = summary.Digest.ToArray();
        p["$mac"].Value = _key.SealSummary(summary.Sequence, summary.Count, summary.Digest);
        Execute(_writeSummary, transaction);
    }

    // The database is ahead of the seal until this lands; a crash before it only leaves the seal behind, which is allowed.
    void WriteSeal()
    {
        try
        {
            _summary.Write(SealPath, _key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing) _log.Warning($"The seal file {SealFileName} beside {DatabasePath} could not be written ({e.Message}).");
        }
    }

    static void Execute(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    SqliteCommand Command(string sql, params string[] parameterNames)
    {
        var command = _connection!.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames) command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = DBNull.Value });
        command.Prepare();
        return command;
    }

    // Opening ----------------------------------------------------------------------------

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

    static Loaded LoadRows(SqliteConnection connection, InstallationKey key, Logger log)
    {
        var cache = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var damaged = new HashSet<string>(StringComparer.Ordinal);
        var rowSeals = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var actual = new StoreSummary();
        if (!TableExists(connection, "prefs")) return new Loaded(cache, damaged, rowSeals, actual);

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value, mac, prev_kind, prev_value, prev_mac FROM prefs";
        SqliteDataReader reader;
        try
        {
            reader = command.ExecuteReader();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            throw new StoreFormatException($"its table is not the one this game writes: {e.Message}");
        }

        using (reader)
        {
            while (reader.Read())
            {
                var rowSeal = RowSeal(reader.GetValue(3));
                actual.Toggle(rowSeal);
                actual.Count++;
                if (reader.GetValue(0) is not string name)
                {
                    log.Warning("The progress store holds a row whose key is not text; it is ignored.");
                    continue;
                }
                rowSeals[name] = rowSeal;
                var current = ReadValue(reader, 1, 2);
                if (current is { } c && key.Verify(name, c, reader.GetValue(3) as byte[]))
                {
                    cache[name] = c;
                    continue;
                }

                damaged.Add(name);
                var previous = ReadValue(reader, 4, 5);
                if (previous is { } p && key.Verify(name, p, reader.GetValue(6) as byte[]))
                {
                    cache[name] = p;
                    log.Warning($"The saved value of \"{name}\" fails its check (edited or damaged); its last proven value is used.");
                }
                else
                {
                    log.Warning($"The saved value of \"{name}\" fails its check (edited or damaged) and has no proven earlier value; it reads as unset.");
                }
            }
        }
        return new Loaded(cache, damaged, rowSeals, actual);
    }

    // A mac of the wrong shape still counts in the digest, so removing that row shows too.
    static byte[] RowSeal(object mac) =>
        mac is byte[] { Length: StoreSummary.DigestLength } bytes ? bytes : SHA256.HashData(mac as byte[] ?? []);

    /// <summary>
    /// Compares the rows with the summary sealed inside the database and with the seal file, and
    /// reports, once, anything that does not add up. The seal file may lag one commit behind (a
    /// crash between the two writes); it may never be ahead. A store and seal that agree (a whole
    /// folder put back from a backup) are taken silently. Sets the loaded summary's commit number
    /// and returns whether the store must be sealed afresh.
    /// </summary>
    static bool CheckSummary(SqliteConnection connection, string databasePath, string sealPath, InstallationKey key, Logger log, StoreSummary actual, List<string> problems)
    {
        StoreSummary? inside = null;
        var hasInside = false;
        if (TableExists(connection, "summary"))
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT sequence, count, digest, mac FROM summary WHERE id = 1";
            using var reader = command.ExecuteReader();
            if (reader.Read())
            {
                hasInside = true;
                if (reader.GetValue(0) is long sequence && reader.GetValue(1) is long count && reader.GetValue(2) is byte[] { Length: StoreSummary.DigestLength } digest
                    && key.VerifySummary(sequence, count, digest, reader.GetValue(3) as byte[]))
                {
                    inside = new StoreSummary { Sequence = sequence, Count = count };
                    digest.CopyTo(inside.Digest, 0);
                }
            }
        }
        if (hasInside && inside is null) problems.Add("its summary fails its check");
        else if (inside is not null && !inside.SameRows(actual)) problems.Add("rows were deleted, added or put back to earlier values");

        var seal = StoreSummary.TryRead(sealPath, key, out var sealProblem);
        if (sealProblem != null) problems.Add(sealProblem);
        var sequenceInside = inside?.Sequence ?? 0;
        if (seal is not null)
        {
            if (!hasInside && actual.Count == 0) problems.Add("it is empty though its seal proves saved progress (cut short or replaced)");
            else if (seal.Sequence > sequenceInside) problems.Add($"it is older than its seal (commit {sequenceInside}, the seal proves {seal.Sequence}): an earlier copy was put back or its log was lost");
            else if (seal.Sequence == sequenceInside && !seal.SameRows(actual)) problems.Add("it does not match its seal");
        }
        else if (hasInside && sealProblem == null) problems.Add($"its seal file {SealFileName} is missing");

        actual.Sequence = Math.Max(sequenceInside, seal?.Sequence ?? 0);
        if (problems.Count > 0)
            log.Warning($"The progress store {databasePath} does not add up: {string.Join("; ", problems)}. The progress that can still be proven is kept.");
        // A store from before seals, a fresh one, or any mismatch: seal what is there now.
        return problems.Count > 0 || !hasInside || seal is null || seal.Sequence != sequenceInside;
    }

    static bool TableExists(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteScalar() is long n && n > 0;
    }

    static PreferenceValue? ReadValue(SqliteDataReader reader, int kindColumn, int valueColumn)
    {
        if (reader.GetValue(kindColumn) is not long kind || kind is not ((long)PreferenceKind.Int or (long)PreferenceKind.Float)) return null;
        if (reader.GetValue(valueColumn) is not long bits || bits is < int.MinValue or > int.MaxValue) return null;
        return new PreferenceValue((PreferenceKind)kind, (int)bits);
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
