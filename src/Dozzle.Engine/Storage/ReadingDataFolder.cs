namespace Dozzle.Engine.Storage;

/// <summary>
/// A data folder that is read but never written: every write is refused as the disk would refuse it, with
/// the reason, so the game's usual handling of a refused write applies and nothing on disk changes.
/// </summary>
public sealed class ReadingDataFolder(IDataFolder inner, string reason) : IDataFolder
{
    /// <summary>Why nothing is written here.</summary>
    public string Reason => reason;

    public bool Exists(string path) => inner.Exists(path);
    public string? ReadText(string path) => inner.ReadText(path);
    public byte[]? ReadBytes(string path) => inner.ReadBytes(path);
    public void WriteText(string path, string text) => throw Refused(path);
    public void WriteBytes(string path, byte[] data) => throw Refused(path);
    public IReadOnlyList<string> List(string folder, string? extension = null) => inner.List(folder, extension);
    public bool Delete(string path)
    {
        DataPaths.Split(path);
        return false;
    }

    /// <summary>Where an existing file or folder lies; null for one not there, which nothing here will make.</summary>
    public string? Locate(string path) =>
        inner.Locate(path) is { } full && (File.Exists(full) || Directory.Exists(full)) ? full : null;
    public bool OpenInFileBrowser(string folder) => inner.OpenInFileBrowser(folder);

    IOException Refused(string path)
    {
        DataPaths.Split(path);
        return new IOException($"{path} is not written: {reason}");
    }
}
