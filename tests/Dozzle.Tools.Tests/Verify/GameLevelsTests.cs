using Dozzle.Engine.Assets;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>The game's own levels: each has a stored solution that still wins, and the fine grid round each one's deciding shot still wins.</summary>
public class GameLevelsTests
{
    static readonly ContentStore Content = ContentStore.Locate();

    [Fact]
    public void Every_level_has_a_stored_solution_that_still_wins_with_its_recorded_score()
    {
        var failures = new List<string>();
        foreach (var level in VerifyCommand.AllLevels(Content))
        {
            var file = $"{Solution.Folder}/{Solution.FileName(level)}";
            if (Content.TryReadText(file) is not { } json)
            {
                failures.Add($"{level}: no stored solution ({file}); run verify-levels");
                continue;
            }
            var solution = Solution.Parse(json, file);
            var r = SolutionReplay.Replay(Content, solution);
            if (!r.Matches(solution))
                failures.Add(r.Problem ?? $"{level}: won with {r.Score} ({r.Stars} stars), recorded {solution.ExpectedScore} ({solution.ExpectedStars} stars)");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_level_is_won_round_its_stored_deciding_shot_by_a_shot_with_a_winning_neighbour()
    {
        // The fine grid, searched only round the stored solutions: a coarse grid misses the levels whose wins are a few cells wide.
        var reports = VerifyCommand.VerifyAroundSolutions(Content, VerifyCommand.AllLevels(Content), new SearchOptions());
        var failures = reports.Where(r => !r.IsWinnable || r.IsolatedWins.Count > 0 || r.Problems.Count > 0)
            .Select(r => string.Join("\n  ", r.Problems.Prepend(r.Line()))).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
