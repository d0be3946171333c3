using System.Numerics;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>The check measures shots as a player plays them: at any release moment, at full pull, the next shot aimed again, a hand a frame off.</summary>
public sealed class PlayerLikeMeasureTests : IClassFixture<FixtureContent>
{
    static readonly SearchOptions Grid = new(Angles: 48, Pulls: 4, Beam: 3);

    readonly FixtureContent _content;

    public PlayerLikeMeasureTests(FixtureContent content) => _content = content;

    [Fact]
    public void A_board_clear_only_at_some_moments_fails_unless_its_notes_call_it_a_timing_puzzle()
    {
        // A tall block slides before the mouth of the mouse's channel: the straight shot wins only while it is up.
        var plain = new LevelSearch(_content.Store, Grid).Run("Level 86");
        Assert.True(plain.IsWinnable, plain.Line());
        Assert.Contains("at a quarter of the release moments over", plain.Line());
        Assert.Equal(0, plain.Moments!.Margin);

        var notes = new LevelRules(new Dictionary<string, string>(), new Dictionary<string, LevelNotes> { ["Level 86"] = new("let go while the block is up", null, null) });
        var timed = new LevelSearch(_content.Store, Grid, notes).Run("Level 86");
        Assert.DoesNotContain("release moments over", string.Join("; ", timed.Reasons));
        Assert.Contains("timing puzzle: release moments that win", timed.Line());
        Assert.True(timed.Moments!.WinningSeconds >= LevelSearch.TimingSeconds, timed.Line());
    }

    public static TheoryData<double[], bool, double, double> MomentCases => new()
    {
        // Widths at moments spread over a 4 s period, threshold 1.5°.
        { [3, 3, 3, 3, 3, 3, 3, 3], false, 3, 4 },
        { [3, 3, 3, 0, 3, 3, 3, 3], false, 3, 3.5 },
        { [3, 0, 0, 0, 0, 0, 0, 3], false, 0, 1 },
        // The run that wins wraps round the period's end; a timing puzzle counts only its moments.
        { [2, 0, 0, 0, 0, 0, 4, 5], true, 2, 1.5 },
        { [0, 0, 0, 2, 0, 0, 0, 0], true, 2, 0.5 },
    };

    [Theory]
    [MemberData(nameof(MomentCases))]
    public void Release_moments_give_the_window_of_their_low_quarter_and_the_longest_run_that_wins(double[] widths, bool timing, double margin, double seconds)
    {
        var moments = Moments.Of(widths, 4.0, 1.5, timing);
        Assert.Equal(margin, moments.Margin);
        Assert.Equal(seconds, moments.WinningSeconds, 9);
    }

    [Theory]
    [InlineData(1.0, null, true)]
    [InlineData(null, null, true)]
    [InlineData(1.0, "the magnet needs a soft bank", false)]
    [InlineData(2.5, null, false)]
    public void A_level_must_pass_at_full_pull_unless_its_route_needs_a_softer_pull_and_says_so(double? fullPull, string? softPull, bool fails)
    {
        var report = new LevelReport("Level 30") { Shots = 1, Budget = 1, Threshold = 1.5, Route = [4.0], Gold = 4.0, GridWins = 3, TurnedWins = 3, FullPull = fullPull, SoftPull = softPull };
        Assert.Equal(fails, report.Reasons.Any(r => r.Contains("full pull", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_earlier_shot_counts_where_the_next_shot_aimed_again_still_wins_wide_enough()
    {
        // A weak cheese: where the first shot leaves it depends on its aim, and the second shot as recorded misses from most of those rests.
        var route = new LevelSearch(_content.Store, Grid).Run("Level 80").Best!;
        var player = new ShotPlayer(_content.Store.ReadOnce(), "Level 80");
        var parallel = new ParallelOptions();
        var (steps, length) = ShotPlayer.Aim(route.Shots[0]);
        var second = route.Shots[1].PullTo - route.Shots[1].Press;
        Vector2 First(int k) => -length * new Vector2((float)Math.Cos((steps + k) * Math.PI / 1800), (float)Math.Sin((steps + k) * Math.PI / 1800));
        var asRecorded = ShotWindows.Walk(k => player.Run([], [First(k), second]).Won, parallel)!.Value;

        var reaimed = ShotWindows.Edges(player, route.Shots, 0, parallel, threshold: 1.5)!.Value;
        Assert.True(reaimed.Hi - reaimed.Lo > asRecorded.Hi - asRecorded.Lo, $"aimed again {reaimed}, as recorded {asRecorded}");
    }

    [Fact]
    public void A_stored_route_at_its_window_edge_or_won_on_one_frame_fails()
    {
        var found = new LevelSearch(_content.Store, Grid).Run("Level 2").Best!;
        var player = new ShotPlayer(_content.Store.ReadOnce(), "Level 2");
        Assert.Empty(StoredMargins.Measure(_content.Store, found, LevelRules.None).Shaky);

        // The same shot turned to the last tenth of a degree that still wins.
        var shot = found.Shots[0];
        var edges = ShotWindows.Edges(player, found.Shots, 0, new ParallelOptions(), 2.0)!.Value;
        var (steps, length) = ShotPlayer.Aim(shot);
        var atEdge = shot with { PullTo = shot.Press - length * new Vector2((float)Math.Cos((steps + edges.Hi) * Math.PI / 1800), (float)Math.Sin((steps + edges.Hi) * Math.PI / 1800)) };
        var replay = SolutionReplay.Replay(_content.Store, found with { Shots = [atEdge] });
        var edgy = StoredMargins.Measure(_content.Store, found with { Shots = [atEdge], ExpectedScore = replay.Score, ExpectedStars = replay.Stars }, LevelRules.None);
        Assert.False(edgy.Passed, edgy.Line());
        Assert.Contains("inside its window's edge, not in its middle", edgy.Line());

        // On the moving board, the straight shot let go on the last frame the block leaves the way clear.
        var mover = new ShotPlayer(_content.Store.ReadOnce(), "Level 86");
        var straight = ShotPlayer.Pull(0, 1.2f);
        var last = Enumerable.Range(0, 900).First(d => mover.Run([], [straight], d).Won && !mover.Run([], [straight], d + 1).Won);
        var shotThen = mover.Run([], [straight], last).First!.Value.ToShot();
        var play = mover.Run([], [straight], last);
        var frameExact = new Solution("Level 86", LevelTrial.FrameSeconds, [shotThen], play.Score, play.Stars);
        Assert.Contains(StoredMargins.OffByAFrame(_content.Store, frameExact), p => p == "shot 1 a frame late loses");
    }
}
