/*
 * Guards the shot log and the store of best attempts, measured against one log of a solved Level
 * 5. xUnit builds a new instance per test, so each test gets its own temporary folder, used either
 * for an edited copy of the content or as the player's data folder. Runtime builds a whole game
 * over a data folder, and calling it twice over the same folder stands for a restart. Broken texts
 * are derived from the good log and offered to the store, which must keep what it had.
 */
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;

namespace Dozzle.Game.Tests.Replay;

/// <summary>Logs refused for other content or damage, and the best attempt kept on disk across restarts.</summary>
public sealed class ShotLogStoreTests : IDisposable
{
    static readonly ContentStore Content = GameContent.Locate();
    /// <summary>
    /// Worked out on first use and then shared. Tests derive variants with "with" expressions,
    /// which copy, so the shared log stays as it was.
    /// </summary>
    static readonly Lazy<ShotLog> Level5 = new(() => StoredSolution.Load(Content, "Level 5")!.ToShotLog(Content)!);

    readonly string _dir = Directory.CreateTempSubdirectory("dozzle-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Copies the whole content tree and then rewrites the one named file, so the shared content on
    /// disk is not touched. File.Copy refuses to overwrite, so call this once per test.
    /// </summary>
    ContentStore CopyOfContent(string file, Func<string, string> edit)
    {
        var root = Path.Combine(_dir, "content");
        foreach (var f in Directory.EnumerateFiles(Content.RootDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(Content.RootDirectory, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var path = Path.Combine(root, file);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
        return GameContent.Open(root);
    }

    [Theory]
    // The board itself, and a template the board uses.
    [InlineData("scenes/Level 5.json", "\"position\": [-1.5, 0]", "\"position\": [-1.5, 0.2]", false)]
    [InlineData("templates/Sheep.json", "\"Radius\": 0.35", "\"Radius\": 0.3", false)]
    // A dialog is no part of play: the old logs stay playable.
    [InlineData("templates/Level End Dialog.json", "\"name\"", "\"comment\": \"reworded\", \"name\"", true)]
    public void LogIsRefusedOnlyWhenThePlayContentChanged(string file, string from, string to, bool plays)
    {
        var content = CopyOfContent(file, text =>
        {
            // Replace leaves text without a match unchanged, so without this check the dialog case
            // would pass while having edited nothing.
            Assert.Contains(from, text);
            return text.Replace(from, to);
        });
        var report = ShotReplayer.Replay(content, Level5.Value);
        if (plays) Assert.True(report.Matches(Level5.Value), report.Problem);
        else
        {
            Assert.Null(report.Played);
            Assert.Contains("other level content", report.Problem);
        }
    }

    /// <summary>
    /// One runtime uses the defaults, the other its own seed, screen size, preference store and
    /// sound lengths. Their hashes must agree, or a log recorded in a window would be refused by a
    /// headless replay.
    /// </summary>
    [Fact]
    public void ContentHashIsTheSameWhateverHostLoadsTheLevel()
    {
        string Hash(RuntimeOptions options, bool soundLengths)
        {
            var runtime = new GameRuntime(options);
            if (soundLengths) runtime.Audio.LengthOf = _ => 0.37f;
            GameSetup.Register(runtime);
            Assert.True(runtime.Scenes.LoadNow("Level 13"), runtime.Scenes.LastError);
            return runtime.Services.Get<ShotLogRecorder>()!.ContentHash;
        }
        var headless = Hash(new RuntimeOptions { Content = Content }, soundLengths: false);
        var window = Hash(new RuntimeOptions { Content = Content, RandomSeed = 987, ScreenWidth = 1280, ScreenHeight = 720, Preferences = new MemoryPreferenceStore() }, soundLengths: true);
        Assert.Equal(headless, window);
    }

    /// <summary>
    /// Each row breaks one part of a good log and names a fragment of the message it must draw. The
    /// patterns rely on JSON without spaces after the colons; letGo, for example, gains a minus
    /// sign in front of its number.
    /// </summary>
    public static TheoryData<string, string> Broken()
    {
        var good = Level5.Value.ToJson();
        return new TheoryData<string, string>
        {
            { good[..(good.Length / 2)], "damaged or cut short" },
            { "", "damaged or cut short" },
            { good.Replace("\"version\":1", "\"version\":9"), "version 9" },
            { good.Replace("dozzle-shots", "something-else"), "not a shot log" },
            { good.Replace("\"letGo\":", "\"letGo\":-"), "not one of the log's" },
            { good.Replace("\"hintLevel\":0", "\"hintLevel\":7"), "not a hint grade" },
            { good.Replace("\"aims\":[[", "\"aims\":[[1e30,"), "aims[0]" },
            { good.Replace("\"frames\":\"", "\"frames\":\"x"), "not ticks" },
        };
    }

    /// <summary>
    /// A good best is stored first, so that the refusal has something to spoil: the file must keep
    /// the same text and still replay to the same outcome.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void DamagedLogIsRefusedAndTheBestStays(string text, string message)
    {
        var runtime = Runtime(new LocalFiles(_dir));
        var best = runtime.Services.Get<BestAttempts>()!;
        Assert.True(best.offer(Level5.Value));
        var before = File.ReadAllText(Path.Combine(_dir, "replays", "Level 5.json"));

        Assert.False(best.import(text, "report", out var problem));
        Assert.Contains(message, problem);
        Assert.Equal(before, File.ReadAllText(Path.Combine(_dir, "replays", "Level 5.json")));
        Assert.True(ShotReplayer.Replay(Content, best.Load("Level 5")!).Matches(Level5.Value));
    }

    /// <summary>
    /// Score counts before hints: helped enters an empty store, worse is refused for 100 points
    /// less although it used fewer hints, and good then wins the tie on score by its lower hint
    /// level. Offering helped again must not undo that.
    /// </summary>
    [Fact]
    public void BestAttemptSurvivesARestartAndOnlyABetterOneReplacesIt()
    {
        var best = Runtime(new LocalFiles(_dir)).Services.Get<BestAttempts>()!;
        var good = Level5.Value;
        var worse = good with { Outcome = good.Outcome! with { Score = good.Outcome.Score - 100 } };
        var helped = good with { HintLevel = HintGrades.WholePath };
        Assert.True(best.offer(helped));
        Assert.False(best.offer(worse));
        Assert.True(best.offer(good), "as high a score with fewer hints is better");
        Assert.False(best.offer(helped));

        // A second game over the same folder can know the attempt only from the file.
        var restarted = Runtime(new LocalFiles(_dir)).Services.Get<BestAttempts>()!;
        Assert.Equal(["Level 5"], restarted.Levels());
        Assert.Equal(good.ToJson(), restarted.Load("Level 5")!.ToJson());
    }

    /// <summary>
    /// An unreadable best does not block a new win: its text moves to the .damaged file, the win
    /// takes its place, and Levels does not count the set-aside file as a level.
    /// </summary>
    [Fact]
    public void DamagedFileOnDiskIsReportedAndSetAsideWhenANewWinComes()
    {
        var files = new LocalFiles(_dir);
        files.WriteText(BestAttempts.FileOf("Level 5"), "{\"format\":\"dozzle-shots\",\"vers");
        var log = new MemoryLogSink();
        var best = Runtime(files, log).Services.Get<BestAttempts>()!;

        Assert.Null(best.Load("Level 5", out var problem));
        Assert.Contains("damaged", problem);
        Assert.True(best.offer(Level5.Value));
        Assert.Contains(log.Lines, l => l.Message.Contains("damaged"));
        Assert.StartsWith("{\"format\":\"dozzle-shots\",\"vers", files.ReadText("replays/Level 5.damaged.json"));
        Assert.Equal(["Level 5"], best.Levels());
    }

    static GameRuntime Runtime(IDataFolder files, MemoryLogSink? log = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Content = Content, Files = files, Log = log is null ? null : new Logger(false, log) });
        GameSetup.Register(runtime);
        return runtime;
    }
}
