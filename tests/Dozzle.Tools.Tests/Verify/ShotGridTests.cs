/*
 * Pins down the geometry of ShotGrid, whose cells pair a flight direction with a pull length.
 * Directions form a circle while pulls run between two ends, so neighbour and window lookups must
 * wrap on one axis and stop on the other. Each test builds its own small grid and shares no state.
 */
using System.Numerics;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

public class ShotGridTests
{
    [Fact]
    public void Pull_points_lie_behind_the_cheese_from_the_shortest_to_the_longest_pull()
    {
        var grid = new ShotGrid(angles: 4, pulls: 3);
        var cheese = new Vector2(1, 2);
        // Direction 0 flies along +x, so the cheese is dragged toward -x.
        AssertNear(new Vector2(1 - ShotGrid.MinPull, 2), grid.PullPoint(cheese, grid.Index(0, 0)));
        // Four directions are 90 degrees apart, so direction 1 flies along +y and drags the cheese
        // toward -y.
        AssertNear(new Vector2(1, 2 - ShotGrid.MaxPull), grid.PullPoint(cheese, grid.Index(1, 2)));
        // Pull 1 of 0 to 2 must be the plain average, which holds the rows to even spacing.
        AssertNear(new Vector2(1 + (ShotGrid.MinPull + ShotGrid.MaxPull) / 2, 2), grid.PullPoint(cheese, grid.Index(2, 1)));
    }

    [Fact]
    public void Neighbours_wrap_round_the_circle_but_not_past_the_shortest_or_longest_pull()
    {
        var grid = new ShotGrid(angles: 8, pulls: 4);
        var corner = grid.Neighbours(grid.Index(0, 0)).Select(grid.Cell).OrderBy(c => c).ToArray();
        // Three of the eight surrounding cells would need pull -1, leaving five.
        Assert.Equal(new[] { (0, 1), (1, 0), (1, 1), (7, 0), (7, 1) }, corner);
        Assert.Equal(8, grid.Neighbours(grid.Index(3, 2)).Count());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 3)]
    [InlineData(119, 9)]
    public void A_grid_shot_maps_back_to_its_own_cell(int angle, int pull)
    {
        var grid = new ShotGrid(angles: 120, pulls: 10);
        var cheese = new Vector2(-3, 1.5f);
        var cell = grid.Index(angle, pull);
        // The subtraction turns the drag point into the flight vector, which points the opposite
        // way.
        Assert.Equal(cell, grid.NearestCell(cheese - grid.PullPoint(cheese, cell)));
    }

    [Fact]
    public void The_window_round_a_cell_wraps_the_directions_and_stops_at_the_pull_limits()
    {
        var grid = new ShotGrid(angles: 8, pulls: 4);
        var window = grid.Around(grid.Index(0, 0), angleSteps: 1, pullSteps: 2).ToList();
        Assert.Equal(grid.Index(0, 0), window[0]);
        // Three directions (7, 0, 1) times pulls 0 to 2.
        Assert.Equal(9, window.Distinct().Count());
        Assert.All(window.Select(grid.Cell), c => Assert.Contains(c.Angle, new[] { 7, 0, 1 }));
        // Wider than the circle and every pull, full pull too: every cell once.
        Assert.Equal(8 * 5, grid.Around(grid.Index(2, 1), angleSteps: 5, pullSteps: 4).Count());
        Assert.Equal(ShotGrid.MaxDrag, grid.PullLength(grid.FullPullRow));
    }

    [Fact]
    public void Only_wins_without_a_winning_neighbour_are_isolated()
    {
        var grid = new ShotGrid(angles: 8, pulls: 4);
        var wins = new HashSet<int>
        {
            grid.Index(7, 3), grid.Index(0, 2), // a diagonal pair across the wrap: both forgiving
            grid.Index(4, 0),                   // alone
        };
        // Directions 7 and 0 are one step apart on a circle of eight, and pulls 3 and 2 also
        // touch.
        Assert.Equal([grid.Index(4, 0)], grid.IsolatedWins(wins));
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }
}
