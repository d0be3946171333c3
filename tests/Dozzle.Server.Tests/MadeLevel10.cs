using Dozzle.Engine.Assets;
using Dozzle.Game;

namespace Dozzle.Server.Tests;

/// <summary>
/// A made level to publish: "Level 10"'s board under a name of its own, won by Level 10's stored solution
/// played headless over it as the made level "Made t10", once per run.
/// </summary>
public static class MadeLevel10
{
    public const string LocalId = "t10";
    static readonly Lazy<ContentStore> Shipped = new(() => GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content")));

    public static LevelBoard Board(string name = "Sheep Hill")
    {
        var content = Shipped.Value;
        var json = content.TryReadText(content.Layout.SceneFile("Level 10"))!;
        return LevelBoard.FromSceneJson("Level 10", json) with { Name = name };
    }

    static readonly Lazy<ShotLog> Win = new(() => WinOf(Board()));

    public static ShotLog Log => Win.Value;
    public static string Code => LevelCode.Encode(Board());

    /// <summary>The stored solution of Level 10 played over a board as a made level.</summary>
    public static ShotLog WinOf(LevelBoard board, string id = LocalId)
    {
        var content = MadeLevels.WithLevel(Shipped.Value, id, board);
        var solution = StoredSolution.Load(Shipped.Value, "Level 10")! with { Level = SceneNames.MadeLevel(id) };
        return solution.ToShotLog(content) ?? throw new InvalidOperationException("the made level does not play");
    }

    /// <summary>The same board with a sleep more to spend: another level, still won by the same shots.</summary>
    public static LevelBoard Moved() => Board() is var b ? b with { SleepBudget = b.SleepBudget + 1 } : null!;

    /// <summary>The same board with its first piece moved a little: a level the fixture's log was not played on.</summary>
    public static LevelBoard Shifted() => Board() is var b ? b with { Pieces = [b.Pieces[0] with { Position = b.Pieces[0].Position + new System.Numerics.Vector2(0.5f, 0) }, .. b.Pieces.Skip(1)] } : null!;

    public static object Request(string? code = null, ShotLog? log = null, string? previous = null) =>
        new { code = code ?? Code, log = (log ?? Log).ToJson(), previous };
}
