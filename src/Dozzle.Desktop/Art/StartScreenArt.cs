using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Dozzle.Engine.Storage;

namespace Dozzle.Desktop.Art;

/// <summary>
/// The images the first screen drew last time, at the sizes it drew them, kept as a short list in the data
/// folder. At the next start they are rasterised on pool threads while the window opens, so the first frame
/// finds its pixels ready. Only the list is kept, never pixels: a damaged, stale or edited list costs some
/// work done in vain, and the first frame rasterises whatever it still lacks itself, exactly as without it.
/// </summary>
public sealed class StartScreenArt
{
    public const string FileName = "start-screen-art.txt";
    /// <summary>More than a first screen ever shows; a longer list is not one this game wrote.</summary>
    const int MaxEntries = 64;
    const int MaxSide = 8192;

    readonly IDataFolder? _files;
    readonly ConcurrentDictionary<(string Name, int W, int H), Task<byte[]?>> _ready = new();
    string? _remembered;

    public StartScreenArt(IDataFolder? files) => _files = files;

    /// <summary>The remembered sizes, as (name, width, height); lines that do not read are skipped.</summary>
    public static List<(string Name, int W, int H)> Parse(string? text)
    {
        var entries = new List<(string, int, int)>();
        if (text is null) return entries;
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Trim().Split(' ', 3);
            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                || w is < 1 or > MaxSide || h is < 1 or > MaxSide || parts[2].Length == 0) continue;
            entries.Add((parts[2], w, h));
            if (entries.Count == MaxEntries) break;
        }
        return entries;
    }

    public static string Format(IEnumerable<(string Name, int W, int H)> entries)
    {
        var text = new StringBuilder();
        foreach (var (name, w, h) in entries.Take(MaxEntries))
            if (!name.Contains('\n')) text.Append(CultureInfo.InvariantCulture, $"{w} {h} {name}\n");
        return text.ToString();
    }

    /// <summary>Starts rasterising what the last first screen drew.</summary>
    public void Start(Func<string, int, int, byte[]?> rasterize)
    {
        try { _remembered = _files?.ReadText(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        foreach (var key in Parse(_remembered))
            _ready.TryAdd(key, Task.Run(() =>
            {
                try { return rasterize(key.Name, key.W, key.H); }
                catch (Exception e) when (e is not OutOfMemoryException) { return null; }
            }));
    }

    /// <summary>The pixels rasterised ahead for this image at this size (waiting for them if they are on the way), or null.</summary>
    public byte[]? Take(string name, int w, int h) =>
        _ready.TryRemove((name, w, h), out var task) ? task.GetAwaiter().GetResult() : null;

    /// <summary>Keeps what the first screen drew for the next start, and lets go of whatever it did not use.</summary>
    public void Remember(IReadOnlyCollection<(string Name, int W, int H)> drawn)
    {
        _ready.Clear();
        var text = Format(drawn);
        if (_files is null || drawn.Count == 0 || text == _remembered) return;
        try
        {
            _files.WriteText(FileName, text);
            _remembered = text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // only a head start for next time
    }
}
