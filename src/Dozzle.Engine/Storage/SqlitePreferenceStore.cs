using Dozzle.Engine.Logging;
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
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IDisposable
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
}
