using System.Collections.Concurrent;

namespace Dozzle.Engine.Assets;

/// <summary>
/// Read-only access to the game's content folder: scenes, templates, images, audio recipes, fonts, laid out
/// as its <see cref="Layout"/> says. Paths are relative, with forward slashes ("scenes/Level 1.json").
/// </summary>
[Runtime.SharedBySnapshots]
public sealed class ContentStore
{
    readonly string _realRoot;
    /// <summary>What each file read as, when the store reads every file once (see <see cref="ReadOnce"/>).</summary>
    readonly ConcurrentDictionary<string, object?>? _kept;
    /// <summary>Texts held in memory in place of files (a level made in the game), by relative path.</summary>
    readonly IReadOnlyDictionary<string, string>? _held;

    public ContentStore(string rootDirectory, ContentLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        RootDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        _realRoot = Storage.ContainedPath.RealFolder(RootDirectory);
        Layout = layout;
    }

    ContentStore(ContentStore of, bool readOnce, IReadOnlyDictionary<string, string>? held)
    {
        RootDirectory = of.RootDirectory;
        _realRoot = of._realRoot;
        Layout = of.Layout;
        _kept = readOnce ? new ConcurrentDictionary<string, object?>(StringComparer.Ordinal) : null;
        _held = held;
    }

    public string RootDirectory { get; }

    public ContentLayout Layout { get; }

    /// <summary>
    /// A store over the same folder that reads each file (and looks for each missing one) once and keeps the
    /// answer: for a tool that loads the same level thousands of times over while nothing changes the folder.
    /// A file changed later is not seen by it.
    /// </summary>
    public ContentStore ReadOnce() => _kept is null ? new ContentStore(this, true, _held) : this;

    /// <summary>
    /// A store over the same folder that also holds a scene given as text, under a name no file of the folder
    /// has: a level from a share code or the data folder loads through the same loader as a shipped one.
    /// </summary>
    public ContentStore WithScene(string name, string json) => WithFile(Layout.SceneFile(name), json);

    /// <summary>A store over the same folder that also holds a file given as text, at a path no file of the folder has.</summary>
    public ContentStore WithFile(string relativePath, string text)
    {
        if (Exists(relativePath)) throw new ArgumentException($"'{relativePath}' is a file of the game's content.", nameof(relativePath));
        var held = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_held is not null) foreach (var (k, v) in _held) held[k] = v;
        held[relativePath] = text;
        return new ContentStore(this, _kept is not null, held);
    }

    /// <summary>True for a store made by <see cref="ReadOnce"/>: what it reads cannot change while it lives.</summary>
    public bool ReadsOnce => _kept is not null;

    /// <summary>The content folder beside the binaries, else the nearest one above the working folder.</summary>
    public static ContentStore Locate(ContentLayout layout, string? explicitRoot = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (explicitRoot is not null) return new ContentStore(explicitRoot, layout);
        var beside = Path.Combine(AppContext.BaseDirectory, layout.FolderName);
        if (Directory.Exists(Path.Combine(beside, layout.Scenes))) return new ContentStore(beside, layout);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, layout.FolderName);
            if (Directory.Exists(Path.Combine(candidate, layout.Scenes))) return new ContentStore(candidate, layout);
        }
        return new ContentStore(beside, layout);
    }

    public string FullPath(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(RootDirectory, relativePath));
        // Names come from content files; none may reach outside the content folder, by ".." or by a link.
        if (!Storage.ContainedPath.IsInside(RootDirectory, full)
            || Storage.ContainedPath.Resolve(_realRoot, Path.GetRelativePath(RootDirectory, full).Split(Path.DirectorySeparatorChar)) is null)
            throw new ArgumentException($"'{relativePath}' lies outside the content folder.");
        return full;
    }

    public bool Exists(string relativePath) =>
        _held?.ContainsKey(relativePath) == true ||
        _kept is null ? File.Exists(FullPath(relativePath)) : Kept("?" + relativePath, () => File.Exists(FullPath(relativePath)));

    public string ReadText(string relativePath) => File.ReadAllText(FullPath(relativePath));

    public string? TryReadText(string relativePath) =>
        _held is not null && _held.TryGetValue(relativePath, out var held) ? held :
        _kept is null ? ReadTextNow(relativePath) : Kept("t" + relativePath, () => ReadTextNow(relativePath));

    public byte[]? TryReadBytes(string relativePath) =>
        _kept is null ? ReadBytesNow(relativePath) : Kept("b" + relativePath, () => ReadBytesNow(relativePath)) is { } b ? (byte[])b.Clone() : null;

    // The first read of a file wins; a thread that raced it reads again and its answer is dropped.
    T Kept<T>(string key, Func<T> read) => (T)_kept!.GetOrAdd(key, _ => read())!;

    string? ReadTextNow(string relativePath)
    {
        try
        {
            var p = FullPath(relativePath);
            return File.Exists(p) ? Decode(File.ReadAllBytes(p)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    byte[]? ReadBytesNow(string relativePath)
    {
        try
        {
            var p = FullPath(relativePath);
            return File.Exists(p) ? File.ReadAllBytes(p) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The text as File.ReadAllText reads it (UTF-8 unless a byte-order mark says otherwise), without its
    /// reader: a level load reads some thirty small files.
    /// </summary>
    static string Decode(byte[] bytes)
    {
        if (bytes.Length >= 2 && (bytes[0] is 0xFE or 0xFF || (bytes[0] == 0 && bytes[1] == 0)))
        {
            using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>File names (without folder) in a content folder matching the pattern, sorted.</summary>
    public List<string> List(string folder, string pattern)
    {
        var dir = FullPath(folder);
        if (!Directory.Exists(dir)) return new List<string>();
        var names = Directory.GetFiles(dir, pattern).Select(Path.GetFileName).OfType<string>().ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
