using Microsoft.Data.Sqlite;

namespace Dozzle.Engine.Storage;

public sealed partial class SqlitePreferenceStore
{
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
}
