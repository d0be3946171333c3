using System.Numerics;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>
/// A cheese resting against a wall, pulled straight away from it and shot at full strength: it flies back
/// through its start, turns solid there and must bounce off the wall's near face, never come out beyond it.
/// </summary>
public sealed class WallShotTests : IDisposable
{
    /// <summary>The wall's near face; the cheese (radius 0.3) lies against it.</summary>
    const float Face = 2f;
    const float CheeseRadius = 0.3f;
    /// <summary>How far from the marker's centre the cheese overlaps it: its radius and the marker's.</summary>
    const float MarkerReach = CheeseRadius + 0.04f;

    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    static string Block(string name, float x, float y, float w, float h) => Place("ObstacleSquare", x, y, $$"""
        "name": "{{name}}", "components": [ { "type": "BoxCollider2D", "Size": [{{F(w)}}, {{F(h)}}] },
                                            { "type": "VectorImageRenderer", "Size": [{{F(w)}}, {{F(h)}}] } ]
        """);

    /// <summary>Upright walls whose near face is at x = 2; the last is two blocks meeting along the shot's line.</summary>
    static string[] Wall(string kind) => kind switch
    {
        "thin" => [Block("Wall", Face + 0.2f, 0, 0.4f, 4)],
        "block" => [Block("Wall", Face + 0.5f, 0, 1f, 4)],
        _ => [Block("WallUp", Face + 1f, 1, 2, 2), Block("WallDown", Face + 1f, -1, 2, 2)],
    };

    public static TheoryData<string, float> Shots()
    {
        var data = new TheoryData<string, float>();
        // Every pull from 1.625 on is the full force; the lengths put the steps at different points of the start.
        foreach (var wall in new[] { "thin", "block", "seam" })
            foreach (var pull in new[] { 1.65f, 1.75f, 1.85f, 1.95f, 2f })
                data.Add(wall, pull);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_full_shot_from_against_a_wall_bounces_off_its_near_face_and_starts_its_path_at_the_start(string wall, float pull)
    {
        var start = new Vector2(Face - CheeseRadius, 0);
        _w.Board("Wall", 4, [CheeseAt(start.X, start.Y), MouseAt(-7.5f, 3.5f), .. Wall(wall)]);
        _w.Shoot(start - new Vector2(pull, 0));

        var farthest = float.MinValue;
        Vector2[]? path = null;
        var settled = _w.Host.RunUntil(() =>
        {
            if (_w.Object("Cheese") is null) return true;
            farthest = MathF.Max(farthest, _w.CheesePosition.X);
            if (path is null && _w.Controller.numBounces > 0) path = [.. _w.Controller.bouncePositions];
            return !_w.Cheese.returnMoveInProgressState();
        }, 2000);

        Assert.True(settled, "the cheese never came to rest");
        // Overlapping the wall while still a trigger is allowed; getting past its near face is not.
        Assert.True(farthest < Face, $"the cheese's centre reached x = {F(farthest)}, beyond the wall's near face");
        Assert.True(_w.CheesePosition.X < Face - CheeseRadius + 0.02f, $"the cheese came to rest at x = {F(_w.CheesePosition.X)}");
        Assert.NotNull(path);
        // The path starts where the shot crossed its start, and the first bounce is on the wall's near face.
        Assert.True(Vector2.Distance(path[0], start) <= MarkerReach + 0.01f, $"the path starts at {path[0]}, {F(Vector2.Distance(path[0], start))} from the start");
        Assert.InRange(path[1].X, Face - 0.05f, Face + 0.05f);
    }
}
