/*
 * Tests the JSON text of a shot log and the replayer's refusals. Log builds a small valid text in
 * which one part at a time can be swapped, and Texts pairs such texts with a piece of the message
 * ShotLog.TryParse must give, or null where the text must be read. The later tests start from the
 * stored solution of Level 5, change a copy so that it can no longer be played as written, and
 * expect ShotReplayer.Replay to return a report that names the problem and does not match the log.
 */
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Timing;

namespace Dozzle.Game.Tests.Replay;

/// <summary>The shot log's text at its edges, and logs the replayer must not take as played.</summary>
public sealed class ShotLogTextTests
{
    static readonly ContentStore Content = GameContent.Locate();
    /// <summary>
    /// Built on first use and then shared by the tests, which change it through with expressions
    /// and so leave this one as it is.
    /// </summary>
    static readonly Lazy<ShotLog> Level5 = new(() => StoredSolution.Load(Content, "Level 5")!.ToShotLog(Content)!);

    /// <summary>
    /// An aim is [frame, x, y]. The drag fills the default log to its edges: picked up in frame 0
    /// and let go in frame 4, the last of five.
    /// </summary>
    const string OneDrag = """[{"pickUp":0,"aims":[[0,1,2],[4,1.5,-2]],"letGo":4}]""";

    /// <summary>
    /// The frames text is a list of ticks*count, so "1*5" is five frames of one tick each. What is
    /// given as more lands just before the closing brace and therefore has to bring its own leading
    /// comma.
    /// </summary>
    static string Log(string frames = "1*5", string drags = OneDrag, string more = "") =>
        $$"""{"format":"dozzle-shots","version":1,"level":"Level 5","contentHash":"h","frames":"{{frames}}","drags":{{drags}}{{more}}}""";

    /// <summary>
    /// Unless a row sets frames, its log has the five frames 0 to 4, which is why frame 5 is the
    /// first one refused. Limits come in pairs, the largest value that is read and the next one
    /// that is not, such as MaxFrames and one frame more. The 1e39 is a valid JSON number but
    /// beyond what a float can hold, so it fails as not finite.
    /// </summary>
    public static TheoryData<string, string?> Texts() => new()
    {
        // text, the problem it is refused with (null: read)
        { Log(), null }, // first and last frames, the let-go in the last aim's frame, no hintLevel (older logs)
        { Log(drags: """[{"pickUp":0,"aims":[],"letGo":2},{"pickUp":2,"aims":[],"letGo":4}]"""), null }, // picked up in the frame the last was let go
        { Log(frames: $"{GameClock.MaxFrameTicks}*1,1*4"), null },
        { Log(frames: $"1*{ShotLog.MaxFrames}"), null },
        { Log(frames: $"1*{ShotLog.MaxFrames},1"), "more than" },
        { Log(frames: "1*4,5*0"), "not ticks" },
        { Log(frames: $"{GameClock.MaxFrameTicks + 1},1*4"), "not ticks" },
        { Log(drags: """[{"pickUp":0,"aims":[],"letGo":5}]"""), "frame 5 is not one of the log's 5 frames" },
        { Log(drags: """[{"pickUp":5,"aims":[],"letGo":5}]"""), "frame 5 is not one of the log's 5 frames" },
        { Log(drags: """[{"pickUp":0,"aims":[[5,1,2]],"letGo":4}]"""), "with a frame of the log" },
        { Log(drags: """[{"pickUp":0,"aims":[[1,1,1e39]],"letGo":4}]"""), "finite" },
        { Log(drags: """[{"pickUp":0,"aims":[[3,1,2],[2,1,2]],"letGo":4}]"""), "comes before frame 3" },
        { Log(drags: """[{"pickUp":0,"aims":[[3,1,2]],"letGo":2}]"""), "out of order" },
        { Log(drags: """[{"pickUp":0,"aims":[],"letGo":3},{"pickUp":2,"aims":[],"letGo":4}]"""), "before the drag before it ended" },
        { Log(drags: """[{"pickUp":0,"aims":[],"letGo":3,"cancelled":"yes"}]"""), "'cancelled' must be true or false" },
        { Log(drags: """{"pickUp":0}"""), "'drags' must be a list" },
        { Log(drags: "[5]"), "drags[0] must be an object" },
        { Log(more: ""","outcome":5"""), "'outcome' must be an object" },
        { Log(more: ""","outcome":{"won":1,"score":1,"stars":1,"path":[]}"""), "outcome.won must be true or false" },
        { Log(more: ""","outcome":{"won":true,"score":"a","stars":1,"path":[]}"""), "outcome: 'score' must be a number" },
        { Log(more: ""","outcome":{"won":true,"score":1,"stars":1,"path":[[1]]}"""), "outcome.path[0] must be [x, y]" },
        { "[]", "not a shot log" },
    };

    [Theory, MemberData(nameof(Texts))]
    public void A_log_is_read_up_to_its_bounds_and_refused_past_them_saying_what(string text, string? problem)
    {
        // The return value must agree with the row, and a refusal must also say why. A text
        // without a hintLevel has to read as level 0.
        Assert.Equal(problem is null, ShotLog.TryParse(text, "report", out var log, out var said));
        if (problem is null) Assert.Equal(0, log!.HintLevel);
        else Assert.Contains(problem, said);
    }

    [Fact]
    public void A_lost_attempt_with_a_dropped_drag_reads_back_as_written()
    {
        // Values chosen to show up a loss in the text: 0.1f and 1f / 3 have no exact binary form,
        // the frame lengths differ, and one drag is cancelled while the other has no samples. The
        // comparisons below are exact, without tolerance.
        var log = new ShotLog("Level 12", "h", [166667, 166667, 250000, 1],
            [new ShotDrag(0, [new ShotSample(1, new Vector2(0.1f, -3.25f))], 1, Cancelled: true), new ShotDrag(2, [], 3)],
            new AttemptOutcome(false, 0, 0, [new Vector2(1f / 3, 2)]), HintLevel: 2);
        var again = ShotLog.Parse(log.ToJson(), "round trip");
        Assert.Equal((false, 2, true, false), (again.Outcome!.Won, again.HintLevel, again.Drags[0].Cancelled, again.Drags[1].Cancelled));
        Assert.Equal(log.FrameTicks, again.FrameTicks);
        Assert.Equal(log.Outcome!.Path, again.Outcome.Path);
        Assert.Equal(log.Drags[0].Samples, again.Drags[0].Samples);
    }

    /// <summary>
    /// Level 0 and Level 76 have the form of a level name with a number just past either end; the
    /// third has no number.
    /// </summary>
    public static TheoryData<string> NotLevels => new() { "Level 0", "Level 76", "Main Menu" };

    [Theory, MemberData(nameof(NotLevels))]
    public void A_log_of_no_level_is_refused(string level)
    {
        var report = ShotReplayer.Replay(Content, Level5.Value with { Level = level });
        Assert.Contains("is not a level", report.Problem);
        Assert.False(report.Matches(Level5.Value));
    }

    [Fact]
    public void A_log_that_wins_before_its_last_drag_is_not_taken_as_played()
    {
        var log = Level5.Value;
        var end = log.FrameTicks.Count;
        // The added drag lies within the 600 added frames, at 500 to 510 past the old end, so its
        // frames are valid and the only thing against it is that the attempt is over by then.
        var longer = log with
        {
            FrameTicks = [.. log.FrameTicks, .. Enumerable.Repeat(166667L, 600)],
            Drags = [.. log.Drags, new ShotDrag(end + 500, [], end + 510)],
        };
        var report = ShotReplayer.Replay(Content, longer);
        Assert.Contains("ended before the log's last drag", report.Problem);
        Assert.False(report.Matches(longer));
    }

    [Fact]
    public void A_pick_up_the_level_did_not_take_is_said()
    {
        var log = Level5.Value;
        // The second drag starts two frames after the first let-go, so the two do not overlap and
        // the log is in order. Its refusal can then come only from the level, and the message must
        // name that very frame.
        var first = log.Drags[0];
        // Picked up again straight after the shot, while the cheese is still in flight.
        var twice = log with { Drags = [first, new ShotDrag(first.LetGoFrame + 2, [], first.LetGoFrame + 3)] };
        var report = ShotReplayer.Replay(Content, twice);
        Assert.Contains($"the pick-up recorded in frame {first.LetGoFrame + 2} was not taken", report.Problem);
    }
}
