using System.Numerics;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Game;

namespace Dozzle.LevelEndPlayer;

/// <summary>
/// Usage: Dozzle.LevelEndPlayer STORE_FOLDER CONTENT_FOLDER
/// Wins every level not yet won, in order, through the level controller on the store in STORE_FOLDER,
/// until killed or done. Prints "ready" once the store is open, "b N" before level N's end and "e N"
/// once it has returned, so the killer knows which level ends had finished.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Dozzle.LevelEndPlayer STORE_FOLDER CONTENT_FOLDER");
            return 2;
        }
        var log = new Logger(false, new ConsoleLogSink());
        using var store = SqlitePreferenceStore.Open(args[0], log);
        var runtime = new GameRuntime(new RuntimeOptions { Content = GameContent.Open(args[1]), Preferences = store, Log = log });
        runtime.Components.RegisterAssembly(typeof(GameSetup).Assembly);
        var host = new HeadlessHost(runtime);
        var output = Console.Out;
        output.WriteLine("ready");

        for (var n = 1; n <= 75; n++)
        {
            if (store.GetInt($"Level {n}_levelhighscore") > 0) continue;
            if (!runtime.Scenes.LoadNow($"Level {n}")) throw new InvalidOperationException(runtime.Scenes.LastError);
            host.Frame(); // the scene starts: the attempt is counted
            var controller = runtime.Scene.Find("LevelController")!.GetComponent<LevelController>()!;

            output.WriteLine($"b {n}");
            controller.moveStart(1);
            controller.addBouncePoint(new Vector2(-6, 0));
            for (var i = 0; i < n % 4; i++) controller.increaseNumBounces(new Vector2(i, 4));
            controller.moveEnd(true, new Vector2(5, 0));
            output.WriteLine($"e {n}");
        }
        output.WriteLine("done");
        return 0;
    }
}
