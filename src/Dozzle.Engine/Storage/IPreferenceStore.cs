namespace Dozzle.Engine.Storage;

/// <summary>
/// The game's key-value progress store: 32-bit integers and floats by text key.
/// A missing key (or one holding the other type) reads as the default, 0 unless given.
/// Every write is durable when the call returns.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Runs <paramref name="writes"/> as one change: its writes are read back at once, and reach
    /// the disk together when it returns, so a crash leaves all of them or none. If it throws,
    /// none of them is kept. A batch inside a batch joins the outer one.
    /// </summary>
    void WriteBatch(Action writes);

    /// <summary>Why the last save did not reach the disk, in the player's words ("the disk is full"); null while all is saved.</summary>
    string? SaveProblem => null;

    /// <summary>Tries again to save what a failing disk refused, in one commit; true when nothing is left unsaved.</summary>
    bool RetrySave() => true;

    /// <summary>Whether the key's value as read is on disk; false while a save holding it fails.</summary>
    bool IsSaved(string key) => true;

    /// <summary>What the disk holds for the key: <see cref="GetInt"/> unless a save of it is failing.</summary>
    int GetSavedInt(string key, int defaultValue = 0) => GetInt(key, defaultValue);
}
