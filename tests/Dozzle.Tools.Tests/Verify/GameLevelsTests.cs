using Dozzle.Engine.Assets;
using Dozzle.Game;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>The game's own levels: each has a stored solution that still wins, by shots as wide as the level's threshold.</summary>
public class GameLevelsTests
{
    static readonly ContentStore Content = GameContent.Locate();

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
    public void Every_stored_route_is_as_wide_as_its_level_needs()
    {
        // Each stored shot's window at a tenth of a degree: a physics or content change that narrows a level fails here.
        var margins = VerifyCommand.VerifyStored(Content, VerifyCommand.AllLevels(Content), LevelRules.Load(Content));
        var failures = margins.Where(m => !m.Passed).Select(m => m.Line()).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
