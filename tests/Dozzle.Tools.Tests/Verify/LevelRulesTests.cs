/*
 * Checks how wide a winning shot each level must allow, and how the levels file is read. Each test
 * writes its JSON into a new content folder, loads the rules from it and asks for a threshold, an
 * introduction or the error.
 */
using Dozzle.Engine.Assets;
using Dozzle.Game;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

public class LevelRulesTests
{
    /// <summary>
    /// Null leaves the levels file out while the folder still opens as content. The random folder
    /// name keeps parallel cases apart.
    /// </summary>
    static ContentStore With(string? levelsJson)
    {
        var root = Path.Combine(Path.GetTempPath(), "dozzle-rules-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, Solution.Folder));
        if (levelsJson is not null) File.WriteAllText(Path.Combine(root, LevelRules.File), levelsJson);
        return GameContent.Open(root);
    }

    [Theory]
    [InlineData("Level 1", 2.0)]
    [InlineData("Level 8", 3.0)]
    [InlineData("Level 25", 2.0)]
    [InlineData("Level 26", 1.5)]
    [InlineData("Level 60", 1.5)]
    public void The_threshold_follows_the_stage_and_what_the_level_brings_in(string level, double degrees)
    {
        // Levels 25 and 26 pin the stage boundary, 2.0 against 1.5 degrees. An introduction lifts
        // Level 8 to 3.0, yet Level 60 stays at 1.5 although it has one too.
        var rules = LevelRules.Load(With("""{ "levels": { "Level 8": { "introduces": "the glass block" }, "Level 60": { "introduces": "night" } } }"""));
        Assert.Equal(degrees, rules.Threshold(level));
        Assert.Equal(level is "Level 8" ? "the glass block" : level is "Level 60" ? "night" : null, rules.Introduces(level));
    }

    [Fact]
    public void No_levels_file_means_nothing_is_introduced()
    {
        Assert.Equal(LevelRules.FirstStageDegrees, LevelRules.Load(With(null)).Threshold("Level 8"));
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{ "Level 8": {} }""", "'levels'")]
    [InlineData("""{ "levels": { "Level 8": { "introduces": 3 } } }""", "'Level 8': 'introduces' must be text")]
    public void A_broken_levels_file_is_named_with_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => LevelRules.Load(With(json)));
        Assert.StartsWith(LevelRules.File + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
