namespace Dozzle.Engine.Storage;

/// <summary>
/// A store that lives only as long as the process: for tests, and the fallback when the
/// data folder cannot hold a real one.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    Dictionary<string, PreferenceValue>? _beforeBatch;

    /// <summary>Why this store stands in for the one on disk, for the player; null when nothing was expected on disk.</summary>
    public string? Problem { get; init; }

    /// <summary>
    /// After SetFloat("x", 1f), GetInt("x", 5) gives 5, though HasKey("x") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.AsInt : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.AsFloat : defaultValue;

    public void SetInt(string key, int value) => _values[key] = PreferenceValue.FromInt(value);
    public void SetFloat(string key, float value) => _values[key] = PreferenceValue.FromFloat(value);
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    public void WriteBatch(Action writes)
    {
        // A nested batch joins the outer one without its own snapshot; its writes are undone only
        // if an exception leaves the outer call.
        if (_beforeBatch is not null)
        {
            writes();
            return;
        }
        _beforeBatch = new Dictionary<string, PreferenceValue>(_values, StringComparer.Ordinal);
        try
        {
            writes();
        }
        catch
        {
            _values.Clear();
            foreach (var (k, v) in _beforeBatch) _values[k] = v;
            throw;
        }
        finally
        {
            // Left set, this would make the next batch look nested and lose its rollback.
            _beforeBatch = null;
        }
    }
}
