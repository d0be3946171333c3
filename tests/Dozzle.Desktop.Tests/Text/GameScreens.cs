/*
 * Builds a headless game for the text tests and brings it to a named state. GameScreens.Open takes
 * a menu scene or a Dialogs entry, loads the scene into a new Screen, runs one frame and then the
 * entry's action, which opens the dialog and runs further frames. The caller gets a live Screen
 * and can call Check on it repeatedly, each time with another language, size or text scale. Screen
 * fills its preferences before it creates the runtime.
 */
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Game;

namespace Dozzle.Desktop.Tests.Text;

/// <summary>Every screen of the game, by name: the menu scenes, and the dialogs, panels and tips over a level or a menu.</summary>
public static class GameScreens
{
    /// <summary>
    /// Must stay above Menus: static field initializers run in textual order, and Menus reads
    /// Content.RootDirectory.
    /// </summary>
    static readonly ContentStore Content = GameContent.Locate();

    /// <summary>
    /// Numbered levels and base scenes are left out, but the level pickers stay: "Level 12" is
    /// dropped and "Level Selector Menu Stage 1" is kept. The ordinal sort gives the same order
    /// whatever the file system returns.
    /// </summary>
    public static readonly string[] Menus = Directory.GetFiles(Path.Combine(Content.RootDirectory, "scenes"), "*.json")
        .Select(f => Path.GetFileNameWithoutExtension(f)!)
        .Where(n => !n.StartsWith("Level ", StringComparison.Ordinal) || n.StartsWith("Level Selector", StringComparison.Ordinal))
        .Where(n => !n.Contains(" Base", StringComparison.Ordinal) && n != "Host Test")
        .Order(StringComparer.Ordinal).ToArray();

    /// <summary>What is on the screen besides the scene itself, by name.</summary>
    public static readonly Dictionary<string, (string Scene, Action<Screen> Open)> Dialogs = new()
    {
        ["quit dialog"] = ("Main Menu", s => { s.Host.PressKey(Engine.Input.Key.Escape); s.Host.RunFrames(60); }),
        ["settings tray"] = ("Main Menu", s => Click(s, "Canvas/SettingsGear")),
        ["clips screen"] = ("Main Menu", s => Click(s, "Canvas/ReplaysButton")),
        ["level card"] = ("Level Selector Menu Stage 1", s => Click(s, "Canvas/LevelGrid/LevelGrid item at (11,3)/card_btn")),
        ["advert screen"] = ("Level 2", s => { s.Gui.ShowRewardedAd(); s.Host.RunFrames(60); }),
        ["first level message"] = ("Level 1", s => s.Host.RunFrames(60)),
        ["level HUD"] = ("Level 2", s => s.Host.RunFrames(10)),
        ["pause panel"] = ("Level 2", s => { s.Gui.displayPauseMenu(); s.Host.RunFrames(60); }),
        ["level-end dialog"] = ("Level 2", s => s.Win()),
        // The achievement with the longest texts, over a level.
        ["achievement toast"] = ("Level 2", s => { AchievementToast.announce(s.Runtime, [Achievements.Find("wall-then-spin")!]); s.Host.RunFrames(10); }),
        ["level-fail dialog"] = ("Level 2", s => s.Lose()),
        ["skip-level offer"] = ("Level 2", s => { s.Gui.displaySkipLevel(); s.Host.RunFrames(60); }),
        ["share-shot offer"] = ("Level 2", s => { s.Gui.displayShareShot(); s.Host.RunFrames(60); }),
        ["stage end, unlocked"] = ("Level 25", s => { s.Gui.displayEndStageDialog(true); s.Host.RunFrames(60); }),
        ["stage end, adverts"] = ("Level 25", s => { s.Gui.displayEndStageDialog(false); s.Host.RunFrames(60); }),
        ["advert error"] = ("Level 2", s => { s.Gui.displayAdsErrorDialog(); s.Host.RunFrames(60); }),
        ["power marker message"] = ("Level 2", s => { s.Gui.displayLevelFirstRetryMsg(); s.Host.RunFrames(60); }),
        ["game-end panel"] = ("Level 75", s => { s.Gui.displaygameEndDialog(); s.Host.RunFrames(60); }),
        ["switch tip"] = ("Level 18", s => s.Host.RunFrames(60)),
        ["blue cheese tip"] = ("Level 20", s => s.Host.RunFrames(60)),
    };

    static void Click(Screen s, string path)
    {
        // A wrong path fails here by name, instead of letting the test measure the screen without
        // its dialog.
        Assert.True(s.Runtime.Ui.Click(path), $"no button at {path}");
        s.Host.RunFrames(60);
    }

    public static IEnumerable<string> All => Menus.Concat(Dialogs.Keys);

    public static Screen Open(ContentStore content, string screen)
    {
        // A name that is not in Dialogs is taken as the scene's own name, and its action only runs
        // 60 frames.
        var (scene, open) = Dialogs.TryGetValue(screen, out var d) ? d : (screen, (Action<Screen>)(x => x.Host.RunFrames(60)));
        var s = new Screen(content);
        Assert.True(s.Runtime.Scenes.LoadNow(scene), s.Runtime.Scenes.LastError);
        s.Host.Frame();
        open(s);
        return s;
    }

    public static void Copy(string from, string to)
    {
        // Folders come first, because File.Copy does not create them. Each target is the source
        // path with its root swapped: with from "/a" and to "/b", "/a/texts/de.po" goes to
        // "/b/texts/de.po".
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), true);
    }

}

    /// <summary>The real game headless, on its own content, at a window size and in a language.</summary>
public sealed class Screen : IDisposable
{
    public Screen(ContentStore content)
    {
        // A player well into the game: pickers full of scores and stars, the longest numbers a screen shows.
        var store = new MemoryPreferenceStore();
        // Levels 1 to 74 are complete, and level 75 gets no entries. Scores rise by 10 and stars
        // cycle through 2, 3, 1: level 74 gets 10800 + 740 = 11540 and 1 + 74 % 3 = 3 stars.
        for (var n = 1; n <= 74; n++)
        {
            store.SetInt($"Level {n}_levelunlocked", 1);
            store.SetInt($"Level {n}_levelcomplete", 1);
            store.SetInt($"Level {n}_levelhighscore", 10800 + n * 10);
            store.SetInt($"Level {n}_levelStarRating", 1 + n % 3);
        }
        for (var stage = 1; stage <= 3; stage++) store.SetInt($"Stage {stage}_stageunlocked", 1);
        Runtime = new GameRuntime(new RuntimeOptions { Content = content, Preferences = store, Log = new Logger(false, new MemoryLogSink()), ScreenWidth = 1280, ScreenHeight = 720 });
        GameSetup.Register(Runtime);
        Host = new HeadlessHost(Runtime);
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Looked up in the active scene on each use, so a scene change is followed. It throws where
    /// the scene has no object with the tag.
    /// </summary>
    public GameGUI Gui => Runtime.Scene.FindWithTag(GameTags.GUI)!.GetComponent<GameGUI>()!;

    /// <summary>
    /// The settings stay on the runtime after the call, so each call sets all of them. A textSize
    /// of 100 is a scale of 1. The frame runs before measuring, so that the new values are in
    /// effect when ScreenFit reads the texts.
    /// </summary>
    public List<string> Check(ScreenFit fit, string language, (int Width, int Height) size, int textSize = 100)
    {
        Runtime.Texts.Use(language);
        Runtime.Ui.TextScale = textSize / 100f;
        Runtime.Input.ScreenWidth = size.Width;
        Runtime.Input.ScreenHeight = size.Height;
        Host.Frame();
        return fit.Problems(Runtime, $"{Runtime.Scenes.ActiveSceneName} [{language}, {size.Width}x{size.Height}, text {textSize} %]");
    }

    /// <summary>A win of three bounces and a high score: the share offer and the full dialog.</summary>
    public void Win() => End(complete: true);

    public void Lose() => End(complete: false);

    void End(bool complete)
    {
        var info = new levelEndInfo
        {
            levelNumber = 2, starRating = 3, finalScore = 12300, bounceBonus = 900, sleepBonus = 400, sleepRemaining = 4,
            bestScore = true, bouncePositions = [new Vector2(-6, 0), new Vector2(0, 4), new Vector2(5, 0)],
        };
        if (complete) Gui.levelComplete(info); else Gui.levelFail(info);
        // The dialog may not be there when the call returns, so frames run until an active one
        // exists. Either kind ends the wait, and 90 more frames pass before the caller measures
        // it.
        Assert.True(Host.RunUntil(() => Runtime.Scene.AllObjects.Any(g => !g.IsDestroyed && g.ActiveInHierarchy
            && (g.GetComponent<LevelEndDialog>() is not null || g.GetComponent<LevelFailDialog>() is not null)), 2000), "the dialog never opened");
        Host.RunFrames(90);
    }

    public void Dispose() { }
}
