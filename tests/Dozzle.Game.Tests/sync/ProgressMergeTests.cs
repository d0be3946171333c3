/*
 * Checks that progress synced between two computers and a server comes out the same whatever the
 * order of play and syncs. Steps draws random play, and Run plays it on two in-memory stores,
 * where a sync reads a store, merges it into the server's progress by way of JSON and applies the
 * answer back. The first test compares the ends of runs woven differently; the others hold the
 * rules this rests on: the algebra of the merge, the hint mark that belongs to a best, and an
 * apply that leaves higher values alone. The random seeds are fixed, so a failing run can be
 * repeated.
 */
using Dozzle.Engine.Storage;

namespace Dozzle.Game.Tests.Sync;

public class ProgressMergeTests
{
    /// <summary>What happens on one computer: a win, an achievement, a change of settings, or a sync with the server.</summary>
    abstract record Step(int Computer);
    sealed record Win(int Computer, int Level, int Score, int Hint) : Step(Computer);
    sealed record Earn(int Computer, string Id) : Step(Computer);
    sealed record Setting(int Computer, bool SoundsOff, long At) : Step(Computer);
    sealed record Sync(int Computer) : Step(Computer);

    // A win written the way the level end writes it: stars and best only up, completion, the next level, the hint mark with a new best.
    static void Play(IPreferenceStore store, Win w)
    {
        var name = SceneNames.Level(w.Level);
        var stars = ResourcesAndPlayerPrefs.starRatingFor(w.Score, 1000, false);
        if (stars > store.GetInt(name + "_levelStarRating")) store.SetInt(name + "_levelStarRating", stars);
        // A new best brings its own mark even when that is the larger one: 1500 with mark 0, then
        // a win of 1600 with mark 3, leaves 1600 and 3.
        if (w.Score > store.GetInt(name + "_levelhighscore"))
        {
            store.SetInt(name + "_levelhighscore", w.Score);
            store.SetInt(name + "_levelHintLevel", w.Hint);
        }
        else if (w.Score == store.GetInt(name + "_levelhighscore") && w.Hint < store.GetInt(name + "_levelHintLevel"))
        {
            // An equal best can only lower the mark: 1500 with mark 2 met by 1500 with mark 0
            // leaves 0, while a win with mark 3 leaves the 2.
            store.SetInt(name + "_levelHintLevel", w.Hint);
        }
        store.SetInt(name + "_levelcomplete", 1);
        // The levels drawn run from 1 to 29, so this reaches Level 30 at most, the last one whose
        // attempts SyncOne compares.
        store.SetInt(SceneNames.Level(w.Level + 1) + "_levelunlocked", 1);
        // Attempts belong to the one computer: they rise with a win here, and a sync must leave
        // them as they are.
        store.SetInt(name + "_levelNumAttempts", store.GetInt(name + "_levelNumAttempts") + 1);
        if (w.Level == 25) store.SetInt("Stage 2_stageunlocked", 1);
    }

    /// <summary>
    /// Of ten numbers drawn, five give a win, one an achievement, one a change of settings and
    /// three a sync. Wins share 29 levels and eight scores from 1000 to 1700, so equal bests on one
    /// level, where the hint mark decides, can come up.
    /// </summary>
    static List<Step> Steps(Random random, int count)
    {
        var ids = Dozzle.Game.Achievements.All.Select(a => a.Id).ToArray();
        var steps = new List<Step>();
        for (var i = 0; i < count; i++)
        {
            var c = random.Next(2);
            steps.Add(random.Next(10) switch
            {
                < 5 => new Win(c, random.Next(1, 30), 1000 + 100 * random.Next(0, 8), random.Next(4) == 0 ? random.Next(1, 4) : 0),
                5 => new Earn(c, ids[random.Next(ids.Length)]),
                // Each computer's clock runs on with its own steps; the two clocks are never alike.
                6 => new Setting(c, random.Next(2) == 0, SyncedProgress.EarliestChange + 1 + i),
                _ => new Sync(c),
            });
        }
        return steps;
    }

    /// <summary>Plays the steps on two computers and a server; every sync checks it lowered nothing here.</summary>
    static (MemoryPreferenceStore[] Computers, SyncedProgress Server) Run(IEnumerable<Step> steps)
    {
        var computers = new[] { new MemoryPreferenceStore(), new MemoryPreferenceStore() };
        var server = new SyncedProgress();
        // Does one whole sync for computer c and replaces the captured server progress, so the
        // order of these calls is the order in which the server hears its news.
        void SyncOne(int c)
        {
            var store = computers[c];
            // This is both what the computer sends and the measure for the check that nothing
            // fell.
            var before = ResourcesAndPlayerPrefs.readSynced(store);
            var attempts = Enumerable.Range(1, 30).Select(l => store.GetInt(SceneNames.Level(l) + "_levelNumAttempts")).ToArray();
            // The server keeps the merge of what it held and what came; the computer takes the answer in.
            server = SyncedProgress.Merge(server, SyncedProgress.Parse(before.ToJson()));
            // Both ways go through ToJson and Parse, so a value lost in the written form would
            // show up in the comparisons.
            ResourcesAndPlayerPrefs.applySynced(store, SyncedProgress.Parse(server.ToJson()));
            var after = ResourcesAndPlayerPrefs.readSynced(store);
            Assert.True(after.Covers(before), "a sync lowered this computer's progress");
            Assert.Equal(attempts, Enumerable.Range(1, 30).Select(l => store.GetInt(SceneNames.Level(l) + "_levelNumAttempts")));
        }
        foreach (var step in steps)
        {
            var store = computers[step.Computer];
            switch (step)
            {
                case Win w: Play(store, w); break;
                case Earn e: store.SetInt("Achievement " + e.Id + "_earned", 1); break;
                case Setting s:
                    // A later stamp on the same computer is what its clock gives; here the step says when.
                    store.SetInt("_gameSoundsOff", s.SoundsOff ? 1 : 0);
                    // The store holds the stamp as an int counted from EarliestChange: the step
                    // with i = 7 carries EarliestChange + 8 and is stored as 8.
                    store.SetInt("_settingsChangedAt", (int)(s.At - SyncedProgress.EarliestChange));
                    break;
                case Sync: SyncOne(step.Computer); break;
            }
        }
        // Everyone syncs at the end: twice round, so each has seen the other's last news.
        for (var round = 0; round < 2; round++)
            for (var c = 0; c < 2; c++) SyncOne(c);
        return (computers, server);
    }

    [Fact]
    public void AnyInterleavingOfTwoComputersEndsInTheSameProgressOnBothAndTheServer()
    {
        var random = new Random(3303);
        for (var trial = 0; trial < 40; trial++)
        {
            var steps = Steps(random, 60);
            var (computers, server) = Run(steps);
            var final = ResourcesAndPlayerPrefs.readSynced(computers[0]);
            // Equality here is by content: the two stores played different steps and must still
            // read the same.
            Assert.Equal(final, ResourcesAndPlayerPrefs.readSynced(computers[1]));
            Assert.Equal(final, server);

            // The same computers' steps, woven together otherwise (each computer's own order kept), syncs moved about.
            for (var shuffle = 0; shuffle < 5; shuffle++)
            {
                // A Setting step writes its stamp without looking at the one held, so swapping two
                // on one computer would leave the older stamp there and change the outcome. One
                // queue per computer keeps that order while the weaving between them is free.
                var queues = new[] { new Queue<Step>(steps.Where(s => s.Computer == 0)), new Queue<Step>(steps.Where(s => s.Computer == 1)) };
                var woven = new List<Step>();
                while (queues[0].Count + queues[1].Count > 0)
                {
                    // When one queue has run out the other is drained; otherwise a coin decides
                    // whose step comes next.
                    var c = queues[0].Count == 0 ? 1 : queues[1].Count == 0 ? 0 : random.Next(2);
                    var next = queues[c].Dequeue();
                    // One sync in three goes to the other computer instead. Only syncs may move
                    // so, since a win or a setting moved across would be different play.
                    woven.Add(next is Sync && random.Next(3) == 0 ? new Sync(1 - c) : next);
                    // Extra syncs add no progress of their own, so the end must not depend on
                    // them.
                    if (random.Next(5) == 0) woven.Add(new Sync(random.Next(2)));
                }
                var (again, _) = Run(woven);
                Assert.Equal(final, ResourcesAndPlayerPrefs.readSynced(again[0]));
                Assert.Equal(final, ResourcesAndPlayerPrefs.readSynced(again[1]));
            }
        }
    }

    [Fact]
    public void MergeIsCommutativeAssociativeAndIdempotentAndOnlyRaises()
    {
        var random = new Random(33);
        // Builds progress by way of a store, so the merge gets shapes that play can write. Sync
        // steps fall through and do nothing.
        SyncedProgress Any()
        {
            var store = new MemoryPreferenceStore();
            // Stamps here lie 1 to 20 past EarliestChange, so two results may carry the same stamp
            // with different sounds; the merge must then choose alike from either side.
            foreach (var s in Steps(random, 20))
            {
                if (s is Win w) Play(store, w);
                else if (s is Earn e) store.SetInt("Achievement " + e.Id + "_earned", 1);
                else if (s is Setting st)
                {
                    store.SetInt("_musicOff", 0);
                    store.SetInt("_gameSoundsOff", st.SoundsOff ? 1 : 0);
                    store.SetInt("_settingsChangedAt", (int)(st.At - SyncedProgress.EarliestChange));
                }
            }
            return ResourcesAndPlayerPrefs.readSynced(store);
        }
        for (var i = 0; i < 200; i++)
        {
            var (a, b, c) = (Any(), Any(), Any());
            Assert.Equal(SyncedProgress.Merge(a, b), SyncedProgress.Merge(b, a));
            // Grouping must not count: a server that merges a and b before c has to hold what it
            // would by joining b and c first.
            Assert.Equal(SyncedProgress.Merge(SyncedProgress.Merge(a, b), c), SyncedProgress.Merge(a, SyncedProgress.Merge(b, c)));
            // Merging the same progress again changes nothing, so a repeated sync does no harm.
            Assert.Equal(a, SyncedProgress.Merge(a, a));
            var m = SyncedProgress.Merge(a, b);
            Assert.True(m.Covers(a) && m.Covers(b));
            Assert.Equal(m, SyncedProgress.Parse(m.ToJson()));
        }
    }

    [Fact]
    public void ABestKeepsTheHintMarkThatCameWithItAndAnEqualBestTheSmallerMark()
    {
        // The best is 1500 with mark 2. A lower 1400 with mark 0 leaves the 2, a higher 1600
        // brings its own 0, and an equal 1500 takes the smaller of 2 and 0.
        var hinted = new SyncedLevel(1500, 3, true, true, 2);
        Assert.Equal(2, SyncedLevel.Merge(hinted, new SyncedLevel(1400, 3, true, true, 0)).HintMark);
        Assert.Equal(0, SyncedLevel.Merge(hinted, new SyncedLevel(1600, 3, true, true, 0)).HintMark);
        Assert.Equal(0, SyncedLevel.Merge(hinted, new SyncedLevel(1500, 3, true, true, 0)).HintMark);
    }

    [Fact]
    public void AWinEqualToTheBestWithFewerHintsLowersTheMarkInTheGameToo()
    {
        // What the merge does with two computers' equal bests, the level end does on one: else the order of wins would count.
        var content = GameContent.Locate();
        var log = StoredSolution.Load(content, "Level 8")!.ToShotLog(content)!;
        var store = new MemoryPreferenceStore();
        // The same shots win twice with the same score, so the second win is a tie. Mark 2 has to
        // come first: after a 0, a 2 would change nothing and the lowering would go untested.
        foreach (var hint in new[] { 2, 0 })
        {
            // A new runtime for the second win, but the same store, so that win meets the best the
            // first one left.
            var runtime = new Dozzle.Engine.Runtime.GameRuntime(new Dozzle.Engine.Runtime.RuntimeOptions { Content = content, Preferences = store });
            GameSetup.Register(runtime);
            Assert.True(runtime.Scenes.LoadNow("Level 8"));
            ShotReplayer.PrepareStore(runtime, "Level 8");
            var recorder = runtime.Services.Get<ShotLogRecorder>()!;
            recorder.useHint(hint);
            _ = new ShotReplayer(runtime, log);
            // The recorder's Last being set tells that the attempt has ended; if that does not
            // come within the bound, RunUntil returns false and the test fails here.
            Assert.True(new Dozzle.Engine.Runtime.HeadlessHost(runtime).RunUntil(() => recorder.Last is not null, 20_000));
            Assert.Equal(hint, store.GetInt("Level 8_levelHintLevel"));
        }
        Assert.Equal(log.Outcome!.Score, store.GetInt("Level 8_levelhighscore"));
    }

    [Fact]
    public void TakingProgressInTouchesOnlyWhatRose()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Level 3_levelhighscore", 1600);
        store.SetInt("Level 3_levelStarRating", 3);
        store.SetInt("Level 3_levelcomplete", 1);
        store.SetInt("Level 3_levelNumAttempts", 7);
        var other = new SyncedProgress();
        // Level 3 is offered below what the store holds, 1200 against 1600 and one star against
        // three; level 4 and the stage are new to it.
        other.SetLevel(3, new SyncedLevel(1200, 1, true, false, 0));
        other.SetLevel(4, new SyncedLevel(1300, 3, true, true, 1));
        other.UnlockStage(2);

        // The result counts the values that changed: five for level 4, one for the stage and none
        // for level 3.
        Assert.Equal(6, ResourcesAndPlayerPrefs.applySynced(store, other));
        Assert.Equal(1600, store.GetInt("Level 3_levelhighscore"));
        Assert.Equal(3, store.GetInt("Level 3_levelStarRating"));
        Assert.Equal(7, store.GetInt("Level 3_levelNumAttempts"));
        Assert.Equal(1300, store.GetInt("Level 4_levelhighscore"));
        Assert.Equal(1, store.GetInt("Level 4_levelHintLevel"));
        Assert.Equal(1, store.GetInt("Stage 2_stageunlocked"));
        // Applied again, the same progress finds nothing left to raise.
        Assert.Equal(0, ResourcesAndPlayerPrefs.applySynced(store, other));
    }
}
