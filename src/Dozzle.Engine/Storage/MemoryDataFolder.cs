/*
 * Keeps each file as a byte array in a dictionary keyed by its normalized path, so reads, writes
 * and deletes of one path meet at the same entry. Text passes through the byte methods as UTF-8.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Dozzle.Engine.Storage;

/// <summary>A data folder that lives as long as the process: headless runs and tests.</summary>
public sealed class MemoryDataFolder : IDataFolder
{
    readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public bool Exists(string path) => _files.ContainsKey(DataPaths.Normalize(path));

    public string? ReadText(string path) => ReadBytes(path) is { } b ? Encoding.UTF8.GetString(b) : null;

    /// <summary>
    /// Cloned here and in WriteBytes, so a caller that changes its own array cannot alter the
    /// stored file.
    /// </summary>
    public byte[]? ReadBytes(string path) => _files.TryGetValue(DataPaths.Normalize(path), out var b) ? (byte[])b.Clone() : null;

    public void WriteText(string path, string text) => WriteBytes(path, Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string path, byte[] data) => _files[DataPaths.Normalize(path)] = (byte[])data.Clone();

    public IReadOnlyList<string> List(string folder, string? extension = null)
    {
        var prefix = DataPaths.FolderPrefix(folder);
        // Keeps direct children only: with prefix "a/", "a/b.txt" passes, but "a/c/d.txt" has a
        // further slash and is dropped.
        var names = _files.Keys
            .Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0)
            .Where(k => extension is null || k.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            .ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public bool Delete(string path) => _files.TryRemove(DataPaths.Normalize(path), out _);

    public string? Locate(string path) => null;

    public bool OpenInFileBrowser(string folder) => false;
}
