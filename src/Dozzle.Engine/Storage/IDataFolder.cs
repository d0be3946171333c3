namespace Dozzle.Engine.Storage;

/// <summary>
/// Files under the game's data folder, named by relative paths with '/' between folders ("recordings/a.gif").
/// A path that is empty, rooted, or climbs out with ".." is refused with an <see cref="ArgumentException"/>.
/// Reads of a missing file give null; a write that the machine refuses throws an <see cref="IOException"/>
/// naming the file. Safe to use from a background thread.
/// </summary>
public interface IDataFolder
{
    bool Exists(string path);
    string? ReadText(string path);
    byte[]? ReadBytes(string path);
    /// <summary>Replaces the file as a whole (never half written), creating its folders.</summary>
    void WriteText(string path, string text);
    void WriteBytes(string path, byte[] data);
    /// <summary>The files directly in a folder (relative paths, ordinal order), optionally of one extension (".gif").</summary>
    IReadOnlyList<string> List(string folder, string? extension = null);
    bool Delete(string path);
    /// <summary>Where the path lies on the machine, to show the player; null for a folder kept in memory.</summary>
    string? Locate(string path);
    /// <summary>Opens the folder in the system's file browser; false when there is none to open.</summary>
    bool OpenInFileBrowser(string folder);
    /// <summary>Opens the file's folder in the system's file browser with the file selected; false when the system offers no such thing.</summary>
    bool RevealInFileBrowser(string path) => false;
}

/// <summary>The path rules every data folder keeps.</summary>
public static class DataPaths
{
    /// <summary>The path's parts, checked: no empty, rooted or climbing path.</summary>
    public static string[] Split(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("A data file needs a name.", nameof(path));
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || path.Contains(':'))
            throw new ArgumentException($"'{path}' is not inside the data folder.", nameof(path));
        var parts = path.Split('/', '\\');
        foreach (var p in parts)
        {
            if (p.Length == 0 || p == "." || p == "..")
                throw new ArgumentException($"'{path}' is not inside the data folder.", nameof(path));
            if (p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"'{path}' has a character a file name cannot hold.", nameof(path));
        }
        return parts;
    }

    /// <summary>The path in its one spelling: parts joined by '/'.</summary>
    public static string Normalize(string path) => string.Join('/', Split(path));

    /// <summary>A folder path with a trailing '/', or empty for the data folder itself.</summary>
    internal static string FolderPrefix(string folder) =>
        string.IsNullOrEmpty(folder) || folder == "." ? "" : Normalize(folder) + "/";
}
