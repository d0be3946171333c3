/*
 * Round-trips shipped levels through share codes and checks that what comes back is the same room,
 * that damaged codes are refused and that a made level saves progress apart from the shipped ones.
 * LevelCodeCommand.CodeOf turns a level into a code, CodedLevel.FromCode turns it back into a
 * board with its own content and scene name, and SolutionReplay or LevelTrial then plays the
 * stored shots on it. A stored solution names its level, so it is copied with the coded scene name
 * before it is used on decoded content. The key test plays through a store that records writes, so
 * its result is a set of key names.
 */
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Storage;
using Dozzle.Game;
using Dozzle.Tools.Codes;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Codes;

/// <summary>The shipped levels through share codes: the same rooms, still won by their stored routes, and made levels' progress kept apart.</summary>
public class ShareCodeTests
{
    static readonly ContentStore Content = GameContent.Locate();

    static Solution Stored(string level) => Solution.Parse(Content.ReadText($"{Solution.Folder}/{Solution.FileName(level)}"), level);

    [Fact]
    public void Every_shipped_level_comes_back_from_its_code_as_the_same_room_and_its_stored_route_still_wins()
    {
        // Mismatches are collected and asserted once at the end, so one run names each level that
        // differs instead of stopping at the first.
        var failures = new List<string>();
        foreach (var level in VerifyCommand.AllLevels(Content))
        {
            var json = Content.ReadText(Content.Layout.SceneFile(level));
            var original = LevelBoard.FromSceneJson(level, json);
            // The win has to be packed in here, because coded.AuthorWin is replayed further down
            // without a null check.
            var code = LevelCodeCommand.CodeOf(Content, level, withWin: true);
            var coded = CodedLevel.FromCode(Content, code);
            var back = coded.Board;
            if (LevelCodeCommand.CodeOf(Content, level).Length > 300) failures.Add($"{level}: a code of {code.Length} characters");
            // The mouse may land up to one length step away: an error of half a step on both axes
            // is already about 0.71 of a step along the diagonal.
            if (back.Pieces.Count != original.Pieces.Count || back.SleepBudget != original.SleepBudget || back.Stage != original.Stage
                || Vector2.Distance(back.Mouse, original.Mouse) > PieceKinds.LengthStep)
                failures.Add($"{level}: came back as another board");
            // The smaller count keeps both indexers in range when the boards differ in size, which
            // has been reported just above.
            for (var i = 0; i < Math.Min(back.Pieces.Count, original.Pieces.Count); i++)
            {
                BoardPiece p = original.Pieces[i], q = back.Pieces[i];
                // Equal counts plus each of p's keys being found in q mean the same set of keys.
                // Lengths are compared before Zip, which stops at the shorter array and would hide
                // missing values. The 1e-9 lets a value that is off by exactly half a step survive
                // floating-point error.
                var settingsOff = p.Settings.Count != q.Settings.Count || p.Settings.Any(s => !q.Settings.TryGetValue(s.Key, out var v) || v.Length != s.Value.Length
                    || v.Zip(s.Value).Any(x => Math.Abs(x.First - x.Second) > PieceKinds.Settings[s.Key].Step / 2 + 1e-9));
                if (p.Kind != q.Kind || Vector2.Distance(p.Position, q.Position) > PieceKinds.LengthStep || Math.Abs(p.Rotation - q.Rotation) > PieceKinds.AngleStep / 2 || settingsOff)
                    failures.Add($"{level}: piece {i + 1} ({p.Kind}) came back otherwise");
            }

            // The shipped route, and the author's win the code carried, play on the decoded room exactly as on the shipped one.
            // A made level rates by the game's usual marks: the level table's exceptions (1100 as gold) are the shipped level's.
            var stored = Stored(level);
            // The expected score stays as stored and only the stars are worked out again from it,
            // so the replay must still reach the shipped level's score.
            stored = stored with { Level = coded.SceneName, ExpectedStars = ResourcesAndPlayerPrefs.starRatingFor(stored.ExpectedScore, 1000, false) };
            var replay = SolutionReplay.Replay(coded.Content, stored);
            if (!replay.Matches(stored)) failures.Add($"{level}: the stored route on the decoded level: {replay.Problem ?? $"{replay.Score} ({replay.Stars} stars), not {stored.ExpectedScore} ({stored.ExpectedStars})"}");
            var carried = SolutionReplay.Replay(coded.Content, coded.AuthorWin!);
            if (!carried.Won || carried.Score != stored.ExpectedScore) failures.Add($"{level}: the carried win scored {carried.Score}: {carried.Problem}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_level_check_passes_a_shipped_level_s_code_and_refuses_a_damaged_one()
    {
        var code = LevelCodeCommand.CodeOf(Content, "Level 5");
        // The same level as a made level's file, as the game keeps it in the data folder.
        var folder = Directory.CreateTempSubdirectory("dozzle-codes-");
        try
        {
            var files = new LocalFiles(folder.FullName);
            // Import returns the new level's id; FileOf and Locate then turn that into the path
            // the command line takes.
            var id = new MadeLevels(files).Import(LevelCodeCommand.CodeOf(Content, "Level 12"));
            var output = new StringWriter();
            // The command's output doubles as the assertion message, so a failing run shows its
            // report. One code and one file give the two levels counted below.
            Assert.True(VerifyCommand.Run(["--code", code, "--file", files.Locate(MadeLevels.FileOf(id))!, "--threads", "4"], output) == 0, output.ToString());
            Assert.Contains("2 of 2 levels pass", output.ToString());
            Assert.Contains($"Made {id}: \"Level 12\"", output.ToString());
        }
        finally { folder.Delete(recursive: true); }

        var damaged = new StringWriter();
        // Overwriting the last four characters keeps the code's length, so the refusal has to come
        // from its contents.
        Assert.Equal(1, VerifyCommand.Run(["--code", code[..^4] + "1111"], damaged));
        Assert.Contains("refused", damaged.ToString());
    }

    [Fact]
    public void Decoding_prints_the_level_or_the_reason_it_is_refused()
    {
        var code = LevelCodeCommand.CodeOf(Content, "Level 20");
        var printed = new StringWriter();
        Assert.Equal(0, LevelCodeCommand.Run(["--decode", code], printed));
        Assert.Contains("\"Level 20\": sleep 4", printed.ToString());
        // These values are Level 20's own, so editing that level's budget or this button means
        // updating the expected text.
        Assert.Contains("TriggerButton at (-3.6, 4.31), turned 180°, ObstacleTrigger.pairedObstacle piece", printed.ToString());

        var refused = new StringWriter();
        Assert.Equal(1, LevelCodeCommand.Run(["--decode", code[..20]], refused));
        Assert.StartsWith("Refused: ", refused.ToString());
    }

    /// <summary>A store that remembers every key written to it.</summary>
    sealed class WatchedStore : IPreferenceStore
    {
        readonly MemoryPreferenceStore _store = new();
        public HashSet<string> Written { get; } = new(StringComparer.Ordinal);
        public int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => _store.GetFloat(key, defaultValue);
        public void SetInt(string key, int value) { Written.Add(key); _store.SetInt(key, value); }
        public void SetFloat(string key, float value) { Written.Add(key); _store.SetFloat(key, value); }
        public bool HasKey(string key) => _store.HasKey(key);
        /// <summary>
        /// A deletion counts as a write, since removing another level's key would also change its
        /// progress.
        /// </summary>
        public void DeleteKey(string key) { Written.Add(key); _store.DeleteKey(key); }
        /// <summary>
        /// Clearing names no key and so would leave no trace in Written; throwing makes it fail the
        /// test instead.
        /// </summary>
        public void DeleteAll() => throw new InvalidOperationException("a level cleared the store");
        /// <summary>
        /// The action receives no store, so whatever it sets through this wrapper still passes the
        /// recording methods above.
        /// </summary>
        public void WriteBatch(Action writes) => _store.WriteBatch(writes);
    }

    /// <summary>Plays the stored route on the level and the end that follows; the keys the game wrote.</summary>
    static (HashSet<string> Written, LevelTrial Trial) Win(ContentStore content, string scene, Solution route)
    {
        // Each play gets a fresh store, so the keys of the shipped run cannot show up in the made
        // level's set.
        var store = new WatchedStore();
        var trial = LevelTrial.Open(content, scene, store);
        foreach (var s in route.Shots) trial.Replay(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, LevelTrial.MaxShotFrames);
        Assert.True(trial.IsWon, $"{scene} was not won");
        // The level's end runs on: its dialog, the stage's end, the totals.
        trial.RunTo(trial.Frame + 600);
        return (store.Written, trial);
    }

    [Theory]
    [InlineData("Level 5")]
    [InlineData("Level 25")]
    [InlineData("Level 50")]
    public void A_made_level_s_win_writes_only_its_own_keys(string level)
    {
        // The shipped level's own win reaches past it (the next level, the stage): what a made level must not do.
        var shipped = Win(Content, level, Stored(level)).Written;
        // This proves the recorder notices outside keys, without which the made level's check
        // could pass emptily. The underscore matters: "Level 50_levelhighscore" begins with "Level
        // 5" but not with "Level 5_", so it counts as another level's key.
        Assert.Contains(shipped, k => !k.StartsWith(level + "_", StringComparison.Ordinal) && k.StartsWith("Level ", StringComparison.Ordinal) || k.StartsWith("Stage ", StringComparison.Ordinal));

        var coded = CodedLevel.FromCode(Content, LevelCodeCommand.CodeOf(Content, level));
        var (written, trial) = Win(coded.Content, coded.SceneName, Stored(level) with { Level = coded.SceneName });
        var levelKeys = written.Where(k => k.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal) || k.StartsWith("Stage ", StringComparison.Ordinal)).ToList();
        Assert.True(levelKeys.Count == 0, "a made level wrote " + string.Join(", ", levelKeys));
        // A run that wrote nothing would satisfy the check above, so these keys must be present.
        // Together they also require a coded scene name that does not start with the shipped level
        // prefix.
        Assert.Contains(coded.SceneName + "_levelhighscore", written);
        Assert.Contains(coded.SceneName + "_levelStarRating", written);
        Assert.Contains(coded.SceneName + "_levelNumAttempts", written);
        Assert.Equal(Stored(level).ExpectedScore, trial.Score);
    }
}
