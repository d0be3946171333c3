using System.Numerics;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>The verifier on small fixture levels: one it must solve straight, one over a wall, one in two shots, a busy one, one out of reach, one walled in, two won only by aim no player can count on, and four the loader refuses.</summary>
public sealed class VerifierTests : IClassFixture<FixtureContent>
{
    // Coarse enough to keep the suite quick, fine enough to find the fixtures' wins.
    static readonly SearchOptions Grid = new(Angles: 48, Pulls: 4, Beam: 3);

    readonly FixtureContent _content;

    public VerifierTests(FixtureContent content) => _content = content;

    LevelReport Search(string level) => new LevelSearch(_content.Store, Grid).Run(level);

    [Theory]
    [InlineData("Level 2", 1)]
    [InlineData("Level 9", 1)]
    [InlineData("Level 80", 2)]
    public void A_winnable_level_is_solved_in_the_fewest_shots_and_its_solution_replays_to_the_same_score(string level, int shots)
    {
        var report = Search(level);

        Assert.True(report.IsWinnable, report.Line());
        Assert.Equal(shots, report.Shots);
        Assert.Equal(shots, report.Best!.Shots.Count);
        Assert.Empty(report.Problems);
        Assert.True(report.Margin > 0, report.Line());
        Assert.Equal(report.Best!.Shots.Count, report.Best.Windows.Count);
        // The score is the game's own: 1000, a hundred per bounce of the last shot, a hundred per sleep left.
        Assert.True(report.Best.ExpectedScore >= 1000 + 100 * (report.Budget - shots), report.Line());
        Assert.Equal(0, (report.Best.ExpectedScore - 1000) % 100);

        var replayed = SolutionReplay.Replay(_content.Store, Solution.Parse(report.Best.ToJson(), level));
        Assert.True(replayed.Matches(report.Best), replayed.Problem ?? $"replayed {replayed.Score}, recorded {report.Best.ExpectedScore}");
    }

    [Fact]
    public void A_busy_board_runs_clean_and_repeats_across_threads()
    {
        // Every kind of obstacle and pickup; follow-up shots replay the first ones in fresh runtimes on other threads.
        var report = new LevelSearch(_content.Store, new SearchOptions(Angles: 24, Pulls: 3, Beam: 2)).Run("Level 82");
        Assert.True(report.IsWinnable, report.Line());
        Assert.Empty(report.Problems);
        var replayed = SolutionReplay.Replay(_content.Store, report.Best!);
        Assert.True(replayed.Matches(report.Best!), replayed.Problem ?? $"replayed {replayed.Score}, recorded {report.Best!.ExpectedScore}");
    }

    [Fact]
    public void A_mouse_out_of_reach_is_reported_not_winnable()
    {
        var report = Search("Level 81");
        Assert.False(report.IsWinnable);
        Assert.Null(report.Refusal);
        Assert.StartsWith("Level 81: FAIL: NOT winnable within its budget of 2 shots", report.Line());
    }

    [Fact]
    public void A_mouse_walled_in_is_reported_not_winnable()
    {
        // A cheese left resting against one of the walls by one shot could once be shot through it by the next.
        var report = Search("Level 83");
        Assert.False(report.IsWinnable, report.Line());
        Assert.Null(report.Refusal);
        Assert.StartsWith("Level 83: FAIL: NOT winnable within its budget of 3 shots", report.Line());
    }

    [Theory]
    [InlineData("Level 84", "the winning shot is 0.", "pixel-exact")]
    [InlineData("Level 85", "grid-aligned win: no win on the grid turned by half a step", "turned grid 0 wins")]
    public void A_win_a_player_cannot_count_on_fails_and_the_line_says_why(string level, string why, string figure)
    {
        // The only way in is a straight channel: a hair wide in the first, about a degree round the grid's own direction in the second.
        var report = new LevelSearch(_content.Store, new SearchOptions()).Run(level);
        Assert.True(report.IsWinnable, report.Line());
        Assert.False(report.Passed);
        Assert.StartsWith($"{level}: FAIL: ", report.Line());
        Assert.Contains(why, report.Line());
        Assert.Contains(figure, report.Line());
    }

    [Theory]
    [InlineData("Level 91", "Banana")]
    [InlineData("Level 92", "no object tagged Dozzle")]
    [InlineData("Level 93", "no object tagged Cheese")]
    [InlineData("Level 94", "'Stray'")]
    public void A_level_the_loader_refuses_is_reported_with_its_message_naming_the_object(string level, string named)
    {
        var line = Search(level).Line();
        Assert.StartsWith($"{level}: FAIL: refused: ", line);
        Assert.Contains(level, line[(level.Length + 1)..]);
        Assert.Contains(named, line);
    }

    [Fact]
    public void A_solution_that_no_longer_wins_says_how_it_ended()
    {
        var report = Search("Level 2");
        var shot = report.Best!.Shots[0];
        // Let go short of the pull that arms a shot: the cheese drops back and never flies.
        var away = report.Best with { Shots = [shot with { PullTo = shot.Press + Vector2.Normalize(shot.PullTo - shot.Press) * 0.2f }] };
        var replayed = SolutionReplay.Replay(_content.Store, away);
        Assert.False(replayed.Matches(away));
        Assert.Contains("Level 2: shot 1", replayed.Problem);
    }

    [Fact]
    public void A_stored_route_is_measured_shot_by_shot_and_a_shot_that_points_away_is_named()
    {
        var found = Search("Level 80").Best!;
        var margin = StoredMargins.Measure(_content.Store, found, LevelRules.None);
        Assert.Equal(2, margin.Windows.Count);
        Assert.All(margin.Windows, w => Assert.True(w > 0, margin.Line()));
        // The deciding shot sits inside its window, so it measures at least as wide as the search found it.
        Assert.True(margin.Windows[^1] >= found.Windows[^1] - 0.05, margin.Line());

        var last = found.Shots[^1];
        var away = found with { Shots = [.. found.Shots.Take(found.Shots.Count - 1), last with { PullTo = last.Press - (last.PullTo - last.Press) }] };
        var missed = StoredMargins.Measure(_content.Store, away, LevelRules.None);
        Assert.False(missed.Passed);
        Assert.Null(missed.Windows[^1]);
        Assert.Contains("shot 2 no longer does its job", missed.Line());
    }

    [Fact]
    public void A_stored_solution_is_replaced_only_by_one_at_least_as_good_or_when_it_no_longer_wins()
    {
        var found = Search("Level 9").Best!;
        var file = Path.Combine(_content.Root, "solutions", "Level 9.json");
        if (File.Exists(file)) File.Delete(file);
        Assert.StartsWith("wrote ", VerifyCommand.StoreIfBetter(_content.Store, found, LevelRules.None));

        // Fewer points, or the same points by a narrower route: the stored one stays.
        var poorer = found with { ExpectedScore = found.ExpectedScore - 100 };
        var narrower = found with { Windows = [.. found.Windows.Select(w => w / 2)] };
        Assert.StartsWith("kept the stored solution", VerifyCommand.StoreIfBetter(_content.Store, poorer, LevelRules.None));
        Assert.StartsWith("kept the stored solution", VerifyCommand.StoreIfBetter(_content.Store, narrower, LevelRules.None));
        Assert.Equal(found.ToJson(), File.ReadAllText(file));

        // A route wide enough to pass beats a narrower stored one whatever they score.
        Assert.True(found.Windows.Min() >= LevelRules.FirstStageDegrees, found.Windows.Min().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var tooNarrow = VerifyCommand.StoreIfBetter(_content.Store, found with { ExpectedScore = found.ExpectedScore + 100, Windows = [0.5] }, LevelRules.None);
        Assert.StartsWith("kept the stored solution", tooNarrow);

        // A stored solution that no longer wins as recorded gives way to any win.
        File.WriteAllText(file, (found with { ExpectedScore = found.ExpectedScore + 500 }).ToJson());
        Assert.StartsWith("wrote ", VerifyCommand.StoreIfBetter(_content.Store, poorer, LevelRules.None));
        Assert.Equal(poorer.ToJson(), File.ReadAllText(file));
    }

    [Fact]
    public void The_output_is_the_same_on_one_thread_and_on_many_but_for_the_wall_time()
    {
        string[] Lines(int threads)
        {
            var output = new StringWriter();
            VerifyCommand.Run(["Level 2", "Level 80", "--quick", "--threads", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", _content.Root], output);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith("wall time ", lines[^1]);
            return lines[..^1];
        }
        Assert.Equal(Lines(1), Lines(8));
    }

    [Fact]
    public void The_command_prints_a_verdict_per_level_writes_only_when_asked_and_fails_on_a_level_it_cannot_win_or_load()
    {
        var output = new StringWriter();
        var code = VerifyCommand.Run(["Level 2", "Level 81", "Level 92", "--quick", "--content", _content.Root], output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(1, code);
        Assert.Matches(@"^Level 2: (PASS|FAIL: .+) \| 1 shot \(budget 2\), margin [\d.]+° \([\d.]+ px\), deciding shot [\d.]+° at [\d.]+-[\d.]+° pull [\d.]+-[\d.]+, grid \d+ wins, turned grid \d+ wins, ", lines[0]);
        Assert.StartsWith("Level 81: FAIL: NOT winnable", lines[1]);
        Assert.StartsWith("Level 92: FAIL: refused: ", lines[2]);
        Assert.Contains(lines, l => l.StartsWith("Stage 4 ", StringComparison.Ordinal));
        Assert.StartsWith("wall time ", lines[^1]);
        Assert.False(File.Exists(Path.Combine(_content.Root, "solutions", "Level 2.json")));

        Assert.Equal(2, VerifyCommand.Run(["--angles", "x"], new StringWriter()));
        VerifyCommand.Run(["Level 2", "--quick", "--write", "--content", _content.Root], new StringWriter());
        Assert.True(File.Exists(Path.Combine(_content.Root, "solutions", "Level 2.json")));

        // The stored routes: the one just written is measured; a level with none fails, naming the file.
        output = new StringWriter();
        Assert.Equal(1, VerifyCommand.Run(["Level 2", "Level 81", "--stored", "--content", _content.Root], output));
        lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^Level 2: (PASS|FAIL: .+) \| stored route shot 1 [\d.]+°", lines[0]);
        Assert.StartsWith("Level 81: FAIL: no stored solution solutions/Level 81.json", lines[1]);
    }
}
