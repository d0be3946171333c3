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
    readonly MemoryLogSink _lines = new();
    readonly Logger _log;
    IPreferenceStore? _store;

    public PendingPreferenceStore(Func<Logger, IPreferenceStore> open, Logger log)
    {
        _log = log;
        var aside = new Logger(log.DebugEnabled, _lines);
        _opening = Task.Run(() => open(aside));
    }

    /// <summary>The opened store; the first call writes what the opening logged. Call from the thread that logs.</summary>
    public IPreferenceStore Ready()
    {
        if (_store is not null) return _store;
        var store = _opening.GetAwaiter().GetResult();
        lock (_lines)
        {
            if (_store is null)
            {
                foreach (var (level, message) in _lines.Lines)
                    if (level == LogLevel.Warning) _log.Warning(message);
                    else if (level == LogLevel.Error) _log.Error(message);
                    else if (level == LogLevel.Debug) _log.Debug(message);
                    else _log.Info(message);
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

    public void Dispose() => (Ready() as IDisposable)?.Dispose();
}
