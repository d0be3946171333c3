using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Storage;

namespace Dozzle.Game;

/// <summary>A made level on disk: its id (the file's name), its name, and the board, or why it does not read.</summary>
public sealed record MadeLevel(string Id, string Name, LevelBoard? Board, string? Problem)
{
    /// <summary>The scene name it plays under, and the prefix of its own progress keys.</summary>
    public string SceneName => SceneNames.MadeLevel(Id);
}

/// <summary>
/// The levels the player made or was sent, one file each in the data folder (levels/ID.json) holding the
/// level's name and its share code, each written whole. A file is read through the code, so a level changed
/// by hand is held to the same bounds as one pasted from a chat. A made level plays as the scene
/// "Made ID", whose progress keys begin with that name: none of them is a key of the 75 levels.
/// </summary>
public sealed class MadeLevels(IDataFolder files)
{
    public const string Folder = "levels";
    const int MaxIdLength = 32;

    public static string FileOf(string id) => $"{Folder}/{id}.json";

    /// <summary>An id is lower-case letters and digits only: a file name on every system, and a scene name no shipped scene has.</summary>
    public static bool IsId(string id) => id.Length is > 0 and <= MaxIdLength && id.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');

    /// <summary>A fresh id for a level saved for the first time.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));

    /// <summary>
    /// Saves the level under its id (a new one when none is given) and gives the id; throws
    /// <see cref="LevelCodeException"/> for a level out of bounds, <see cref="IOException"/> when the disk refuses.
    /// </summary>
    public string Save(LevelBoard board, string? id = null)
    {
        id ??= NewId();
        if (!IsId(id)) throw new ArgumentException($"'{id}' is not a made level's id.", nameof(id));
        var code = LevelCode.Encode(board);
        var text = new JsonObject { ["name"] = board.Name, ["code"] = code }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        files.WriteText(FileOf(id), text);
        return id;
    }

    /// <summary>Keeps the level of a pasted code and gives its id; a refused code throws <see cref="LevelCodeException"/> and writes nothing.</summary>
    public string Import(string code)
    {
        var board = LevelCode.Decode(code);
        var id = IdOfCode(code);
        // The same code pasted twice is one level, with one progress.
        if (Load(id)?.Board is not null) return id;
        return Save(board, id);
    }

    /// <summary>The level, or a <see cref="MadeLevel"/> with the reason it does not read; null when there is no such file.</summary>
    public MadeLevel? Load(string id)
    {
        if (!IsId(id)) return null;
        string? text;
        try { text = files.ReadText(FileOf(id)); }
        catch (IOException e) { return new MadeLevel(id, id, null, $"{FileOf(id)} could not be read: {e.Message}"); }
        if (text is null) return null;
        string? name = null, code = null;
        try
        {
            var root = JsonNode.Parse(text);
            name = (string?)root?["name"];
            code = (string?)root?["code"];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { }
        if (code is null) return new MadeLevel(id, name ?? id, null, $"{FileOf(id)} is damaged: it holds no level code.");
        try
        {
            var board = LevelCode.Decode(code);
            return new MadeLevel(id, board.Name, board, null);
        }
        catch (LevelCodeException e) { return new MadeLevel(id, name ?? id, null, $"{FileOf(id)}: {e.Message}"); }
    }

    /// <summary>Every made level of the folder with its name (those that do not read, with why), by name.</summary>
    public IReadOnlyList<MadeLevel> List()
    {
        var levels = new List<MadeLevel>();
        IReadOnlyList<string> paths;
        try { paths = files.List(Folder, ".json"); }
        catch (IOException) { return levels; }
        foreach (var path in paths)
            if (Load(Path.GetFileNameWithoutExtension(path)) is { } level) levels.Add(level);
        return levels.OrderBy(l => l.Name, StringComparer.CurrentCultureIgnoreCase).ThenBy(l => l.Id, StringComparer.Ordinal).ToList();
    }

    public bool Delete(string id) => IsId(id) && files.Delete(FileOf(id));

    /// <summary>The content with the level as the scene "Made ID", for the scene loader to play or check like any level.</summary>
    public static ContentStore WithLevel(ContentStore content, string id, LevelBoard board)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!IsId(id)) throw new ArgumentException($"'{id}' is not a made level's id.", nameof(id));
        return content.WithScene(SceneNames.MadeLevel(id), board.ToSceneJson());
    }

    /// <summary>The id a pasted level plays under before it is saved: the same code gives the same id, so its progress stays its own.</summary>
    public static string IdOfCode(string code) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Concat(code.Where(c => !char.IsWhiteSpace(c))))), 0, 6);
}
