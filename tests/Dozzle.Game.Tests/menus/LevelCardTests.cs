/*
 * Opens level cards from the level picker and checks their texts and replay buttons against stored
 * progress. PickerWith writes scores, stars and hint marks to the store and then opens the picker;
 * replays come separately, through BestAttempts, so a test can have a best score without its
 * replay. FakeScreen stands in for the replay screen and records the logs it is asked to play. The
 * last test uses the clips screen instead, and measures its caption before and after a win is
 * kept.
 */
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.Menus;

/// <summary>The level card opened from a level picker tile: thresholds, par, hint mark and its replays.</summary>
public sealed class LevelCardTests
{
    const string Card = "Level Card/Card";

    /// <summary>
    /// Unlocks 25 levels so that their tiles can be opened, and writes the wins before the picker
    /// opens, so that the scene finds them in the store.
    /// </summary>
    static MenuWorld PickerWith(params (int Level, int Score, int Hint)[] won)
    {
        var world = new MenuWorld();
        for (var n = 1; n <= 25; n++) world.Store.SetInt($"Level {n}_levelunlocked", 1);
        foreach (var (level, score, hint) in won)
        {
            world.Store.SetInt($"Level {level}_levelhighscore", score);
            world.Store.SetInt($"Level {level}_levelStarRating", 3);
            world.Store.SetInt($"Level {level}_levelHintLevel", hint);
        }
        world.Open("Level Selector Menu Stage 1");
        return world;
    }

    [Theory]
    // Level 7 rates 1100 gold: there is no silver to earn there.
    [InlineData(7, "Gold 1100")]
    [InlineData(5, "Silver 1100  ·  Gold 1200")]
    public void CardShowsTheThresholdsOfTheLevelsRuleAndItsSolutionAsPar(int level, string thresholds)
    {
        var world = PickerWith();
        // The first number in a tile's name is the level's index and does not restart on each row:
        // level 7 is at (6,2), since 6 / 5 + 1 is 2, and level 5 is at (4,1).
        world.Click($"Canvas/LevelGrid/LevelGrid item at ({level - 1},{(level - 1) / 5 + 1})/card_btn");
        Assert.Equal(thresholds, world.TextOf(Card + "/Thresholds"));
        // Par is read from the stored solution, so a new solution with another score needs no
        // change here.
        var par = StoredSolution.Load(world.Runtime.Content, $"Level {level}")!.ExpectedScore;
        Assert.Equal($"Par {par}", world.TextOf(Card + "/Par"));
        Assert.Equal("Not won yet", world.TextOf(Card + "/Best"));
    }

    [Fact]
    public void WonLevelShowsItsBestWithTheHintMarkAndOffersItsReplays()
    {
        var world = PickerWith((5, 1400, HintGrades.Direction));
        var screen = new FakeScreen();
        world.Runtime.Services.Register<IReplayScreen>(screen);
        var log = StoredSolution.Load(world.Runtime.Content, "Level 5")!.ToShotLog(world.Runtime.Content)!;
        // The store holds only the score; the replay has to be offered too before the card has a
        // best win to play.
        Assert.True(world.Runtime.Services.Get<BestAttempts>()!.offer(log));

        world.Click("Canvas/LevelGrid/LevelGrid item at (4,1)/card_btn");
        Assert.Equal("Best 1400", world.TextOf(Card + "/Best"));
        Assert.Equal("Hint 2", world.TextOf(Card + "/Hint Mark"));
        world.Click(Card + "/Watch Best Button");
        // Single also proves that one click plays one replay. The par replay then lands at index
        // 1.
        Assert.Equal(log.ToJson(), screen.Watched.Single().ToJson());
        world.Click(Card + "/Watch Par Button");
        Assert.Equal(log.FrameTicks, screen.Watched[1].FrameTicks);
        Assert.Equal(log.Drags, screen.Watched[1].Drags, new DragComparer());
    }

    [Theory]
    // A game stopped between the store's save and the replay's file leaves a best the replays lack.
    [InlineData(false, "The replay of this best was not kept.")]
    [InlineData(true, "Only the replay of an earlier win (1600) was kept.")]
    public void A_best_whose_replay_is_missing_is_marked_on_its_card(bool earlierKept, string mark)
    {
        var world = PickerWith((1, 1700, 0));
        world.Runtime.Services.Register<IReplayScreen>(new FakeScreen());
        // The stored solution of level 1 serves as the earlier win: its 1600 is below the 1700 in
        // the store, so the card must not pass it off as the best.
        if (earlierKept) Assert.True(world.Runtime.Services.Get<BestAttempts>()!.offer(StoredSolution.Load(world.Runtime.Content, "Level 1")!.ToShotLog(world.Runtime.Content)!));

        world.Click("Canvas/LevelGrid/LevelGrid item at (0,1)/card_btn");

        Assert.Equal("Best 1700", world.TextOf(Card + "/Best"));
        Assert.Equal(mark, world.TextOf(Card + "/Status"));
        Assert.Equal(earlierKept, world.Runtime.Scene.Find(Card + "/Watch Best Button") is not null);
    }

    /// <summary>
    /// Compares the samples one by one. Hashing the pick-up frame alone is enough, since equal
    /// drags share that frame.
    /// </summary>
    sealed class DragComparer : IEqualityComparer<ShotDrag>
    {
        public bool Equals(ShotDrag? a, ShotDrag? b) => a is not null && b is not null && a.PickUpFrame == b.PickUpFrame && a.LetGoFrame == b.LetGoFrame && a.Samples.SequenceEqual(b.Samples);
        public int GetHashCode(ShotDrag d) => d.PickUpFrame.GetHashCode();
    }

    sealed class FakeScreen : IReplayScreen
    {
        public readonly List<ShotLog> Watched = new();
        public bool IsWatching => false;

        /// <summary>
        /// Reports success at once and never calls onDone, so no playback takes place.
        /// </summary>
        public bool watch(ShotLog log, string caption, Action? onDone, out string? problem)
        {
            Watched.Add(log);
            problem = null;
            return true;
        }
    }

    [Fact]
    public void The_clips_screens_best_wins_caption_keeps_left_of_the_chips_once_there_are_some()
    {
        using var world = new MenuWorld();
        // Looks the caption up anew on each call, because the menu is opened again in between and
        // the earlier screen is gone.
        Rect Caption() => world.Runtime.Scene.FindAll<ClipFeedScreen>().Single().bestCaptionTxt!.GetComponent<RectTransform>()!.ScreenRect;
        world.Open("Main Menu");
        world.Click("Canvas/ReplaysButton");
        var alone = Caption();

        var log = StoredSolution.Load(world.Runtime.Content, "Level 1")!.ToShotLog(world.Runtime.Content)!;
        Assert.True(world.Runtime.Services.Get<BestAttempts>()!.offer(log));
        world.Open("Main Menu");
        world.Click("Canvas/ReplaysButton");
        var feed = world.Runtime.Scene.FindAll<ClipFeedScreen>().Single();
        Assert.Equal("Best wins", feed.bestCaptionTxt!.Text);
        // The caption is itself a child of the row, so it is left out before the leftmost edge is
        // taken. With no chip at all Min throws and the test fails.
        var chip = feed.bestRow!.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()).OfType<RectTransform>().Where(r => r != feed.bestCaptionTxt.GetComponent<RectTransform>()).Min(r => r.ScreenRect.X);
        // A longer word or a larger text size then shrinks inside this box instead of running under the first chip.
        Assert.True(Caption().XMax <= chip, $"caption ends at {Caption().XMax}, first chip starts at {chip}");
        Assert.True(alone.Width > Caption().Width);
    }
}
