using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;

namespace Dozzle.Desktop;

/// <summary>
/// The progress store while it is still opening on a pool thread: the runtime and the game's services are
/// made meanwhile, and the first read or write waits for it. What the opening logged is kept aside and
/// written to the real log by <see cref="Ready"/>, so two threads never write the log at once.
/// </summary>
public sealed class PendingPreferenceStore : IPreferenceStore, IDisposable
{
    readonly Task<IPreferenceStore> _opening;
    readonly AsideLog _aside;
    readonly Logger _log;
    IPreferenceStore? _store;

    public PendingPreferenceStore(Func<Logger, IPreferenceStore> open, Logger log)
    {
        _log = log;
        _aside = new AsideLog(log.DebugEnabled);
        _opening = Task.Run(() => open(_aside.Logger));
    }

    /// <summary>The opened store; the first call writes what the opening logged. Call from the thread that logs.</summary>
    public IPreferenceStore Ready()
    {
        if (_store is not null) return _store;
        var store = _opening.GetAwaiter().GetResult();
        lock (_aside)
        {
            if (_store is null)
            {
                _aside.WriteTo(_log);
                _store = store;
            }
        }
        return store;
    }

    IPreferenceStore Store => _store ?? Ready();

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public bool HasKey(string key) => Store.HasKey(key);
    public void DeleteKey(string key) => Store.DeleteKey(key);
    public void DeleteAll() => Store.DeleteAll();
    public void WriteBatch(Action writes) => Store.WriteBatch(writes);
    public string? SaveProblem => Store.SaveProblem;
    public bool RetrySave() => Store.RetrySave();
    public bool IsSaved(string key) => Store.IsSaved(key);
    public int GetSavedInt(string key, int defaultValue = 0) => Store.GetSavedInt(key, defaultValue);

    public void Dispose() => (Ready() as IDisposable)?.Dispose();
}
