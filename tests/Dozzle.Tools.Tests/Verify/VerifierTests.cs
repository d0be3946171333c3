using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>The verifier on small fixture levels: one it must solve straight, one over a wall, one in two shots, a busy one, one out of reach, one walled in, and four the loader refuses.</summary>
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
        Assert.InRange(report.WinningShare, 1e-9, 1.0);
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
        Assert.StartsWith("Level 81: NOT winnable within its budget of 2 shots", report.Line());
    }

    [Fact]
    public void A_mouse_walled_in_is_reported_not_winnable()
    {
        // A cheese left resting against one of the walls by one shot could once be shot through it by the next.
        var report = Search("Level 83");
        Assert.False(report.IsWinnable, report.Line());
        Assert.Null(report.Refusal);
        Assert.StartsWith("Level 83: NOT winnable within its budget of 3 shots", report.Line());
    }

    [Theory]
    [InlineData("Level 91", "Banana")]
    [InlineData("Level 92", "no object tagged Dozzle")]
    [InlineData("Level 93", "no object tagged Cheese")]
    [InlineData("Level 94", "'Stray'")]
    public void A_level_the_loader_refuses_is_reported_with_its_message_naming_the_object(string level, string named)
    {
        var line = Search(level).Line();
        Assert.StartsWith($"{level}: refused: ", line);
        Assert.Contains(level, line[(level.Length + 1)..]);
        Assert.Contains(named, line);
    }

    [Fact]
    public void A_solution_that_no_longer_wins_says_how_it_ended()
    {
        var report = Search("Level 2");
        var shot = report.Best!.Shots[0];
        // The same pull turned round sends the cheese away from the mouse.
        var away = report.Best with { Shots = [shot with { PullTo = shot.Press - (shot.PullTo - shot.Press) }] };
        var replayed = SolutionReplay.Replay(_content.Store, away);
        Assert.False(replayed.Matches(away));
        Assert.Contains("Level 2: shot 1", replayed.Problem);
    }

    [Fact]
    public void The_check_round_a_stored_solution_wins_near_its_deciding_shot_and_fails_when_that_shot_points_away()
    {
        var around = new LevelSearch(_content.Store, new SearchOptions());
        var found = Search("Level 80").Best!;
        var report = around.RunAround("Level 80", found);
        Assert.True(report.IsWinnable, report.Line());
        Assert.Equal(2, report.Shots);
        Assert.Empty(report.IsolatedWins);
        Assert.Contains("of the window round the stored shot", report.Line());
        // The earlier shot is replayed as stored: the win found round the last one plays back as a whole.
        var replayed = SolutionReplay.Replay(_content.Store, report.Best!);
        Assert.True(replayed.Matches(report.Best!), replayed.Problem ?? $"replayed {replayed.Score}, recorded {report.Best!.ExpectedScore}");

        var last = found.Shots[^1];
        var away = found with { Shots = [.. found.Shots.Take(found.Shots.Count - 1), last with { PullTo = last.Press - (last.PullTo - last.Press) }] };
        var missed = around.RunAround("Level 80", away);
        Assert.False(missed.IsWinnable);
        Assert.StartsWith("Level 80: NOT winnable within its budget", missed.Line());
    }

    [Fact]
    public void The_command_prints_a_line_per_level_writes_solutions_and_fails_on_a_level_it_cannot_win_or_load()
    {
        var output = new StringWriter();
        var code = VerifyCommand.Run(["Level 2", "Level 81", "Level 92", "--quick", "--content", _content.Root], output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(1, code);
        Assert.Matches(@"^Level 2: winnable in 1 shot \(budget 2\), best score \d+ \((bronze|silver|gold)\), winning first shots [\d.]+% of the grid, neighbours ", lines[0]);
        Assert.StartsWith("Level 81: NOT winnable", lines[1]);
        Assert.StartsWith("Level 92: refused: ", lines[2]);
        Assert.True(File.Exists(Path.Combine(_content.Root, "solutions", "Level 2.json")));
        Assert.False(File.Exists(Path.Combine(_content.Root, "solutions", "Level 81.json")));

        Assert.Equal(0, VerifyCommand.Run(["Level 2", "--quick", "--no-write", "--content", _content.Root], new StringWriter()));
        Assert.Equal(2, VerifyCommand.Run(["--angles", "x"], new StringWriter()));

        // Round the stored solutions: the one just written passes; a level with none is refused, naming the file.
        output = new StringWriter();
        Assert.Equal(1, VerifyCommand.Run(["Level 2", "Level 81", "--around-solutions", "--content", _content.Root], output));
        lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Level 2: winnable in 1 shot", lines[0]);
        Assert.StartsWith("Level 81: refused: no stored solution solutions/Level 81.json", lines[1]);
    }
}
