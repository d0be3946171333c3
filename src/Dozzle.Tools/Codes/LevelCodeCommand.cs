using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Dozzle.Engine.Assets;
using Dozzle.Game;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Codes;

/// <summary>A level from a share code or a file, added to the content as the scene the level check and the game load.</summary>
public sealed record CodedLevel(string SceneName, LevelBoard Board, ContentStore Content, Solution? AuthorWin)
{
    /// <summary>
    /// The level of a code, or of a file: a made level's file (name and code) or a level scene of the level
    /// template, read through the code so it meets the same bounds. Throws <see cref="LevelCodeException"/> with the reason.
    /// </summary>
    public static CodedLevel FromCode(ContentStore content, string code) => Of(content, LevelCode.Decode(code), MadeLevels.IdOfCode(code));

    public static CodedLevel FromFile(ContentStore content, string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LevelCodeException($"{path} could not be read: {e.Message}");
        }
        var stem = Path.GetFileNameWithoutExtension(path);
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException e) { throw new LevelCodeException($"{path}: not valid JSON: {e.Message}"); }
        if (root?["code"] is JsonValue code && code.TryGetValue<string>(out var codeText))
        {
            var board = LevelCode.Decode(codeText);
            return Of(content, board, MadeLevels.IsId(stem) ? stem : MadeLevels.IdOfCode(codeText));
        }
        LevelBoard scene;
        try { scene = LevelBoard.FromSceneJson(stem, text); }
        catch (FormatException e) { throw new LevelCodeException($"{path}: {e.Message}"); }
        // Through the code, so a hand-made scene is held to what a code can say.
        var asCode = LevelCode.Encode(scene);
        return Of(content, LevelCode.Decode(asCode), MadeLevels.IdOfCode(asCode));
    }

    static CodedLevel Of(ContentStore content, LevelBoard board, string id)
    {
        var sceneName = SceneNames.MadeLevel(id);
        var with = MadeLevels.WithLevel(content, id, board);
        Solution? win = null;
        if (board.AuthorShots.Count > 0)
        {
            // Frames of a shot log's rest are not kept; a replay runs each shot out.
            var shots = board.AuthorShots.Select(s => new SolutionShot(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, LevelTrial.MaxShotFrames)).ToList();
            win = new Solution(sceneName, LevelTrial.FrameSeconds, shots, 0, 0);
            with = with.WithFile($"{Solution.Folder}/{Solution.FileName(sceneName)}", win.ToJson());
        }
        return new CodedLevel(sceneName, board, with, win);
    }
}

/// <summary>
/// <c>level-code LEVEL</c> prints a shipped level's share code; <c>level-code --decode CODE</c> prints the level
/// a code holds, or why it is refused (exit 1); <c>--sizes</c> the codes' lengths over every shipped level.
/// </summary>
public static class LevelCodeCommand
{
    public const string Usage = """
          level-code LEVEL [--with-win]
                                   print the share code of a shipped level ("Level 5"); --with-win adds
                                   its stored solution as the author's win
          level-code --decode CODE print the level a share code holds, loaded as the game loads it, or the
                                   reason it is refused (exit 1)
          level-code --sizes       the code's length for every shipped level: median and largest
        """;

    public static int Run(string[] args, TextWriter output)
    {
        var content = VerifyCommand.LocateContent();
        if (args.Length >= 2 && args[0] == "--decode") return Decode(content, string.Join("", args[1..]), output);
        if (args.Length == 1 && args[0] == "--sizes") return Sizes(content, output);
        if (args.Length is 1 or 2 && !args[0].StartsWith("--", StringComparison.Ordinal) && (args.Length == 1 || args[1] == "--with-win"))
        {
            try
            {
                output.WriteLine(CodeOf(content, args[0], args.Length == 2));
                return 0;
            }
            catch (Exception e) when (e is LevelCodeException or FormatException)
            {
                output.WriteLine($"level-code: {e.Message}");
                return 1;
            }
        }
        output.WriteLine(Usage);
        return 2;
    }

    /// <summary>The code of a shipped level, with its stored solution as the author's win when asked.</summary>
    public static string CodeOf(ContentStore content, string level, bool withWin = false)
    {
        var json = content.TryReadText(content.Layout.SceneFile(level)) ?? throw new LevelCodeException($"there is no scene \"{level}\".");
        var board = LevelBoard.FromSceneJson(level, json);
        if (withWin && content.TryReadText($"{Solution.Folder}/{Solution.FileName(level)}") is { } stored)
            board = board with { AuthorShots = Solution.Parse(stored, level).Shots.Select(s => new BoardShot(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame)).ToList() };
        return LevelCode.Encode(board);
    }

    static int Decode(ContentStore content, string code, TextWriter output)
    {
        CodedLevel level;
        try { level = CodedLevel.FromCode(content, code); }
        catch (LevelCodeException e)
        {
            output.WriteLine($"Refused: {e.Message}");
            return 1;
        }
        // The scene loader has the last word, with the checks of every level.
        try { _ = LevelTrial.Open(level.Content, level.SceneName); }
        catch (LevelRefusedException e)
        {
            output.WriteLine($"Refused: the game does not load the level: {e.Message}");
            return 1;
        }
        foreach (var line in Describe(level.Board)) output.WriteLine(line);
        return 0;
    }

    /// <summary>The level in words: its name, budget, the mouse, and each piece with its settings.</summary>
    public static IEnumerable<string> Describe(LevelBoard board)
    {
        var inv = CultureInfo.InvariantCulture;
        yield return $"\"{board.Name}\": sleep {board.SleepBudget}, the mouse at {Point(board.Mouse.X, board.Mouse.Y)}, {board.Pieces.Count} pieces";
        for (var i = 0; i < board.Pieces.Count; i++)
        {
            var p = board.Pieces[i];
            var line = new StringBuilder($"  {i + 1,3}. {p.Kind} at {Point(p.Position.X, p.Position.Y)}");
            if (p.Rotation != 0) line.Append(inv, $", turned {p.Rotation:0.#}°");
            foreach (var (index, values) in p.Settings.OrderBy(s => s.Key))
            {
                var s = PieceKinds.Settings[index];
                line.Append(", ").Append(s.Key).Append(' ').Append(s.Shape switch
                {
                    SettingShape.Pair => Point(values[0], values[1]),
                    SettingShape.Image => PieceKinds.Images[(int)values[0]],
                    SettingShape.Pieces => string.Join(" and ", values.Select(v => $"piece {(int)v + 1}")),
                    _ => values[0].ToString("0.###", inv),
                });
            }
            yield return line.ToString();
        }
        if (board.AuthorShots.Count > 0) yield return $"  with the author's win: {board.AuthorShots.Count} shot{(board.AuthorShots.Count == 1 ? "" : "s")}";
    }

    static string Point(double x, double y) => string.Create(CultureInfo.InvariantCulture, $"({x:0.###}, {y:0.###})");

    static int Sizes(ContentStore content, TextWriter output)
    {
        var lengths = new List<(string Level, int Length, int WithWin)>();
        foreach (var level in VerifyCommand.AllLevels(content))
            lengths.Add((level, CodeOf(content, level).Length, CodeOf(content, level, true).Length));
        var sorted = lengths.Select(l => l.Length).Order().ToList();
        var withWin = lengths.Select(l => l.WithWin).Order().ToList();
        var largest = lengths.MaxBy(l => l.Length);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{lengths.Count} levels: median {Median(sorted)} characters, largest {largest.Length} ({largest.Level}); with the stored win: median {Median(withWin)}, largest {withWin[^1]}"));
        return 0;

        static double Median(List<int> s) => s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2.0;
    }
}
