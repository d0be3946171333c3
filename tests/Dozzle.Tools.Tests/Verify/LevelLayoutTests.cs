/*
 * Checks that a room layout compared with a copy of itself is recognised through a shift, mirror,
 * half turn or quarter turn, and that different rooms score below the alike threshold. Each copy
 * comes from mapping the positions of one fixed room and keeping its kinds, so the map alone
 * decides the outcome.
 */
using System.Numerics;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

public class LevelLayoutTests
{
    static readonly LevelLayout Room = new("Level 3",
    [
        ("Cheese", new Vector2(-5, 0)), ("Dozzle", new Vector2(6, -2)),
        ("ObstacleSquare", new Vector2(1, 1)), ("ObstaclePost", new Vector2(3, -3)), ("ObstacleHole", new Vector2(-2, 3)),
    ]);

    static LevelLayout Moved(Func<Vector2, Vector2> map, string name = "Level 17") =>
        new(name, Room.Pieces.Select(p => (p.Kind, map(p.At))).ToList());

    /// <summary>
    /// The key is the exact text the comparison must report for the map beside it, so rewording one
    /// means rewording the other.
    /// </summary>
    public static TheoryData<string, Func<Vector2, Vector2>> Copies => new()
    {
        { "the same room", v => v + new Vector2(0.3f, -0.2f) },
        { "mirrored left to right", v => new Vector2(-v.X, v.Y) },
        { "turned half round", v => -v },
        // A quarter turn does not fit the wide board as it is: it is compared about the rooms' own centres.
        { "turned a quarter", v => new Vector2(-v.Y, v.X) + new Vector2(0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_moved_turned_or_mirrored_copy_of_a_room_is_recognised(string how, Func<Vector2, Vector2> map)
    {
        var match = Room.Compare(Moved(map));
        Assert.Equal(how, match!.Value.How);
        Assert.True(match.Value.Share >= LevelLayout.AlikeShare);
    }

    [Fact]
    public void Rooms_with_other_pieces_or_other_places_are_not_alike()
    {
        // Post and hole both turn into alarms and a sixth piece is added, so just the cheese,
        // Dozzle and the square keep kind and place.
        var swapped = new LevelLayout("Level 18", Room.Pieces.Select(p => (p.Kind is "ObstaclePost" or "ObstacleHole" ? "ObstacleAlarm" : p.Kind, p.At)).Append(("ObstacleAlarm", new Vector2(-7, -4))).ToList());
        var spread = Moved(v => v * 1.6f, "Level 19");
        Assert.True(Room.Compare(swapped)!.Value.Share < LevelLayout.AlikeShare);
        Assert.True(Room.Compare(spread)!.Value.Share < LevelLayout.AlikeShare);
    }
}
