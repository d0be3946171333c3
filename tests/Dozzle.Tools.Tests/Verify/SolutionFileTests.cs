/*
 * Checks the stored solution format both ways: a solution written to JSON reads back with equal
 * values, and a damaged file raises a FormatException that starts with the file name and names the
 * faulty field.
 */
using System.Numerics;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

public class SolutionFileTests
{
    [Fact]
    public void A_solution_reads_back_bit_for_bit()
    {
        // The coordinates are chosen to expose lost digits: 1.0000001f is the next float above 1,
        // so rounding while writing would turn it into 1.
        var s = new Solution("Level 3", LevelTrial.FrameSeconds,
            [new SolutionShot(new Vector2(-3.1f, 0.7f), new Vector2(-4.87654321f, 1.0000001f), 2, 4, 133),
             new SolutionShot(new Vector2(5.5f, -2f), new Vector2(5.5f, -0.1f), 143, 145, 90)], 1300, 3);
        var back = Solution.Parse(s.ToJson(), "Level 3.json");
        Assert.Equal(s.Level, back.Level);
        Assert.Equal(s.FrameSeconds, back.FrameSeconds);
        Assert.Equal((s.ExpectedScore, s.ExpectedStars), (back.ExpectedScore, back.ExpectedStars));
        Assert.Equal(s.Shots, back.Shots);
    }

    const string GoodShot = """{ "press": [0, 0], "pullTo": [1, 0], "pressFrame": 2, "releaseFrame": 4, "framesRun": 9 }""";

    /// <summary>
    /// The defaults form a valid file, so each broken case spoils one field. Both arguments are raw
    /// JSON text, which is why a text score has to bring its own quotes.
    /// </summary>
    static string File(string score = "1000", string shots = "[" + GoodShot + "]") =>
        $$"""{ "level": "Level 1", "frameSeconds": 0.0166, "expectedScore": {{score}}, "expectedStars": 1, "shots": {{shots}} }""";

    public static TheoryData<string, string> Broken => new()
    {
        { "{", "not valid JSON" },
        { File(shots: "[]"), "'shots'" },
        { File(shots: """[{ "press": [0], "pullTo": [1, 0], "pressFrame": 2, "releaseFrame": 4, "framesRun": 9 }]"""), "shots[0]: 'press'" },
        { File(score: "\"lots\""), "'expectedScore'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_solution_file_is_named_with_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => Solution.Parse(json, "Level 1.json"));
        Assert.StartsWith("Level 1.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
