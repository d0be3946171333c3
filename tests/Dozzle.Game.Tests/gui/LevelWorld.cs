using System.Numerics;
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.LevelGui;

/// <summary>
/// Levels built on the game's own level base (its GUI, panels and dialog templates), with fake advert and
/// recording services that the test drives, and helpers to win and lose.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public const string LevelJson = """
        { "extends": "Level Base",
          "objects": [ { "template": "Cheese", "position": [-6, 0], "layer": 8 } ],
          "overrides": [ { "path": "Dozzle", "position": [5, 0] } ] }
        """;

    public LevelWorld(bool fakeRecorder = true, Engine.Storage.IPreferenceStore? preferences = null)
    {
        World = new GameWorld(withGameContent: true, preferences: preferences);
        Ads = new FakeAds();
        Runtime.Services.Register<IRewardedAds>(Ads);
        Recorder = new FakeRecorder(Runtime);
        if (fakeRecorder) Runtime.Services.Register<IRecordingService>(Recorder);
        for (var n = 1; n <= 75; n++) World.Write($"scenes/Level {n}.json", LevelJson);
    }

    public GameWorld World { get; }
    public FakeAds Ads { get; }
    public FakeRecorder Recorder { get; }
    public Engine.Runtime.GameRuntime Runtime => World.Runtime;
    public Engine.Runtime.HeadlessHost Host => World.Host;
    public Engine.Storage.MemoryPreferenceStore Store => World.Store;
    public GameGUI Gui => World.Gui;
    public LevelController Ctrl => World.Controller;
    public ResourcesAndPlayerPrefs Db => World.Db;
    public string Scene => Runtime.Scenes.ActiveSceneName;

    /// <summary>Loads the level and runs its first frame (the scene start).</summary>
    public void Start(int level)
    {
        Assert.True(Runtime.Scenes.LoadNow($"Level {level}"), Runtime.Scenes.LastError);
        Host.Frame();
    }

    /// <summary>A win handed over between frames: the shot's start, the bounces, and the mouse reached.</summary>
    public void Win(int bounces)
    {
        Ctrl.moveStart(1);
        Ctrl.addBouncePoint(new Vector2(-6, 0));
        for (var i = 0; i < bounces; i++) Ctrl.increaseNumBounces(new Vector2(-4 + 2 * i, i % 2 == 0 ? 4.4f : -4.4f));
        Ctrl.moveEnd(true, new Vector2(5, 0));
    }

    /// <summary>Runs until the level-end dialog is up (the replay takes a few seconds of game time).</summary>
    public LevelEndDialog RunToEndDialog()
    {
        Assert.True(Host.RunUntil(() => Gui.levelEndDialogInstance is not null, 2000), "the level-end dialog never opened");
        return Gui.levelEndDialogInstance!.GetComponent<LevelEndDialog>()!;
    }

    /// <summary>The message dialogs under the canvas, oldest first.</summary>
    public List<MsgDialog> MsgDialogs() =>
        Runtime.Scene.FindWithTag(GameTags.Canvas)!.Transform.Children
            .Select(t => t.GameObject).Where(g => !g.IsDestroyed).Select(g => g.GetComponent<MsgDialog>()).OfType<MsgDialog>().ToList();

    public static string TextOf(UiText? t) => t?.Text ?? "<none>";

    public void Click(UiButton? button) => Assert.True(Runtime.Ui.Click(button?.GameObject), "the button could not be clicked");

    public void Click(string path) => Assert.True(Runtime.Ui.Click(path), $"no active button at {path}");

    public void Dispose() => World.Dispose();
}
