using Dozzle.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Dozzle.Engine.Storage;

/// <summary>
/// The preference store on disk: one SQLite table in WAL mode with full sync, so a Set is
/// durable when it returns and a crash at any instant leaves the old or the new value.
/// Every value is read once at open into memory; reads never touch the disk.
/// Each row carries an HMAC under the installation's key and the previous proven value, so an
/// edited or damaged row falls back to the last value this game wrote for that key.
/// Not thread-safe: call it from the game thread.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DatabaseFileName = "prefs.db";
    public const string KeyFileName = "prefs.key";
    const long SchemaVersion = 1;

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

    readonly SqliteConnection _connection;
    readonly InstallationKey _key;
    readonly Logger _log;
    readonly Dictionary<string, PreferenceValue> _cache;
    readonly HashSet<string> _damaged;
    readonly SqliteCommand _upsert;
    readonly SqliteCommand _delete;
    readonly SqliteCommand _deleteAll;
    bool _writeFailing;
    bool _disposed;

    SqlitePreferenceStore(string databasePath, SqliteConnection connection, InstallationKey key, Logger log,
        Dictionary<string, PreferenceValue> cache, HashSet<string> damaged)
    {
        DatabasePath = databasePath;
        _connection = connection;
        _key = key;
        _log = log;
        _cache = cache;
        _damaged = damaged;

        _upsert = Command("""
            INSERT INTO prefs (key, kind, value, mac, prev_kind, prev_value, prev_mac)
            VALUES ($key, $kind, $value, $mac, $prevKind, $prevValue, $prevMac)
            ON CONFLICT (key) DO UPDATE SET
                kind = excluded.kind, value = excluded.value, mac = excluded.mac,
                prev_kind = excluded.prev_kind, prev_value = excluded.prev_value, prev_mac = excluded.prev_mac
            """, "$key", "$kind", "$value", "$mac", "$prevKind", "$prevValue", "$prevMac");
        _delete = Command("DELETE FROM prefs WHERE key = $key", "$key");
        _deleteAll = Command("DELETE FROM prefs");
    }

    public string DatabasePath { get; }

    /// <summary>
    /// The store in <paramref name="folder"/>, or, when that cannot work (a read-only folder, a
    /// path that is a file, anything else), an in-memory store after a warning saying why
    /// progress will not be saved. Never throws.
    /// </summary>
    public static IPreferenceStore OpenOrFallback(string folder, Logger log)
    {
        try
        {
            return Open(folder, log);
        }
        catch (Exception e)
        {
            log.Warning($"Progress will not be saved this session: the store in {folder} cannot be used ({e.Message})");
            return new MemoryPreferenceStore();
        }
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating the folder, key and database as
    /// needed. A file that is not a usable store is renamed aside and a fresh store started.
    /// Throws when the folder cannot hold a store at all.
    /// </summary>
    public static SqlitePreferenceStore Open(string folder, Logger log)
    {
        DataFolders.EnsureCreated(folder);
        var databasePath = Path.Combine(folder, DatabaseFileName);
        var key = LoadOrCreateKey(folder, databasePath, log);
        try
        {
            return OpenDatabase(databasePath, key, log);
        }
        catch (Exception e) when (e is StoreFormatException || e is SqliteException { SqliteErrorCode: 11 or 26 })
        {
            // 11 is SQLITE_CORRUPT, 26 SQLITE_NOTADB.
            var aside = MoveAside(databasePath, "damaged");
            log.Warning($"The progress store {databasePath} is damaged ({e.Message}); it is kept as {Path.GetFileName(aside)} and a fresh store is started.");
            return OpenDatabase(databasePath, key, log);
        }
    }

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
        if (!_cache.Remove(key) && !_damaged.Contains(key)) return;
        _delete.Parameters["$key"].Value = key;
        if (Execute(_delete)) _damaged.Remove(key);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cache.Clear();
        if (Execute(_deleteAll)) _damaged.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose(); // the last connection closing checkpoints the WAL into the database
    }

    void Write(string key, PreferenceValue value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var hadPrevious = _cache.TryGetValue(key, out var previous);
        if (hadPrevious && previous == value && !_damaged.Contains(key)) return; // nothing to make durable

        var p = _upsert.Parameters;
        p["$key"].Value = key;
        p["$kind"].Value = (long)value.Kind;
        p["$value"].Value = (long)value.Bits;
        p["$mac"].Value = _key.Seal(key, value);
        p["$prevKind"].Value = hadPrevious ? (long)previous.Kind : DBNull.Value;
        p["$prevValue"].Value = hadPrevious ? (long)previous.Bits : DBNull.Value;
        p["$prevMac"].Value = hadPrevious ? _key.Seal(key, previous) : DBNull.Value;

        // The game goes on with the new value even if the disk refuses it.
        _cache[key] = value;
        if (Execute(_upsert)) _damaged.Remove(key);
    }

    // One auto-committed statement is one transaction: durable on return under synchronous=FULL.
    bool Execute(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
            if (_writeFailing)
            {
                _writeFailing = false;
                _log.Info($"Progress is being saved to {DatabasePath} again.");
            }
            return true;
        }
        catch (SqliteException e)
        {
            if (!_writeFailing)
                _log.Warning($"Progress could not be saved to {DatabasePath} ({e.Message}); the game goes on and saves again at the next change.");
            _writeFailing = true;
            return false;
        }
    }

    SqliteCommand Command(string sql, params string[] parameterNames)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames) command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = DBNull.Value });
        command.Prepare();
        return command;
    }

    // Opening ----------------------------------------------------------------------------

    static InstallationKey LoadOrCreateKey(string folder, string databasePath, Logger log)
    {
        var keyPath = Path.Combine(folder, KeyFileName);
        var key = InstallationKey.TryLoad(keyPath, out var problem);
        if (key != null) return key;

        if (problem != null) MoveAside(keyPath, "bad");
        if (HoldsData(databasePath))
        {
            // Without the key nothing in the store can be proven; keep it, untouched, for the player.
            var aside = MoveAside(databasePath, "unverified");
            log.Warning($"The key file {KeyFileName} in {folder} is {problem ?? "missing"}, so the saved progress cannot be proven. " +
                $"The old store is kept untouched as {Path.GetFileName(aside)} and progress starts afresh.");
        }
        else if (problem != null)
        {
            log.Warning($"The key file {KeyFileName} in {folder} was unusable ({problem}); a new one is made.");
        }
        return InstallationKey.Create(keyPath);
    }

    static SqlitePreferenceStore OpenDatabase(string databasePath, InstallationKey key, Logger log)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // the pool would keep the file open, and the WAL unmerged, after Dispose
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            var journal = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException($"the file system does not allow SQLite's WAL journal (it gave \"{journal}\")");
            Run(connection, "PRAGMA synchronous = FULL");

            var version = Scalar(connection, "PRAGMA user_version") as long? ?? 0;
            if (version > SchemaVersion)
                throw new StoreFormatException($"it was written by a newer version of the game (format {version})");
            Run(connection, CreateTable);
            if (version < SchemaVersion) Run(connection, $"PRAGMA user_version = {SchemaVersion}");

            var cache = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            var damaged = new HashSet<string>(StringComparer.Ordinal);
            LoadRows(connection, key, log, cache, damaged);
            return new SqlitePreferenceStore(databasePath, connection, key, log, cache, damaged);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static void LoadRows(SqliteConnection connection, InstallationKey key, Logger log,
        Dictionary<string, PreferenceValue> cache, HashSet<string> damaged)
    {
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
                if (reader.GetValue(0) is not string name)
                {
                    log.Warning("The progress store holds a row whose key is not text; it is ignored.");
                    continue;
                }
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
    }

    static PreferenceValue? ReadValue(SqliteDataReader reader, int kindColumn, int valueColumn)
    {
        if (reader.GetValue(kindColumn) is not long kind || kind is not ((long)PreferenceKind.Int or (long)PreferenceKind.Float)) return null;
        if (reader.GetValue(valueColumn) is not long bits || bits is < int.MinValue or > int.MaxValue) return null;
        return new PreferenceValue((PreferenceKind)kind, (int)bits);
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
