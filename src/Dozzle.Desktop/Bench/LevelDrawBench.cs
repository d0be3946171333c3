using System.Diagnostics;
using Dozzle.Desktop.Art;
using Dozzle.Desktop.Drawing;
using Dozzle.Desktop.View;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Timing;
using Raylib_cs;

namespace Dozzle.Desktop.Bench;

/// <summary>
/// The busiest shipped level (most objects) drawn through the engine, in the same window and run as a bare raylib
/// loop replaying that very frame's quads from the same textures: the draw figure takes main-thread CPU from the
/// frame's start to its last draw call handed to GL; the level frame figure takes whole-process CPU of a frame with
/// the game's update and the present, against the bare loop that also steps Aether alone on a copy of the level's
/// bodies as often as the game steps its own.
/// </summary>
public static class LevelDrawBench
{
    const int Width = 1280, Height = 720;
    const int Rounds = 6, FramesPerRound = 100;

    public static IEnumerable<(string, double)> Run(ContentStore content)
    {
        var level = Busiest(content);
        if (level is null)
        {
            Console.WriteLine("level_draw: no level loads; no figure.");
            yield break;
        }
        Console.WriteLine($"level_draw_scene: {level}");
        var runtime = new GameRuntime(new RuntimeOptions { Content = content, ScreenWidth = Width, ScreenHeight = Height });
        Game.GameSetup.Register(runtime);
        if (!runtime.Scenes.LoadNow(level)) throw new InvalidOperationException($"{level} does not load: {runtime.Scenes.LastError}");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Dozzle Mouse level bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The bench needs a display (DISPLAY, or run it under xvfb-run).");
        var kit = new DrawKit(content, new VectorArt(content, runtime.Assets), new Logger(false, new ConsoleLogSink()));
        var drawer = new FrameDrawer(kit);
        var view = GameView.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        runtime.Input.ScreenWidth = view.Width;
        runtime.Input.ScreenHeight = view.Height;
        var host = new HeadlessHost(runtime);
        // Past the level's opening (its name, the meter filling, the first level's tip, closed) to a board waiting for a shot.
        host.RunFrames(120);
        runtime.Ui.Click("Canvas/Level Msgs Panel/Card/Ok Button");
        host.RunFrames(120);
        drawer.Prepare(runtime, view);
        for (var i = 0; i < 120; i++) LevelFrame(host, drawer, runtime, view);

        var calls = new List<Painter.DrawCall>();
        kit.Painter.Recording = calls;
        IssueEngine(drawer, runtime, view);
        Raylib.EndDrawing();
        kit.Painter.Recording = null;
        var others = kit.Painter.OtherDrawCount;
        var bare = calls.ToArray();
        // The same level loaded again, brought to the same moment, for the bare loop's physics.
        var twin = new GameRuntime(new RuntimeOptions { Content = content, ScreenWidth = Width, ScreenHeight = Height });
        Game.GameSetup.Register(twin);
        if (!twin.Scenes.LoadNow(level)) throw new InvalidOperationException($"{level} does not load: {twin.Scenes.LastError}");
        new HeadlessHost(twin).RunFrames(360);
        var bareLoop = new BareLevelLoop(twin, host.FrameSeconds, bare);
        for (var i = 0; i < 60; i++) { IssueBare(bare); Raylib.EndDrawing(); bareLoop.Frame(); }

        double engineIssue = 0, bareIssue = 0, engineFrame = 0, bareFrame = 0;
        long allocated = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < FramesPerRound; i++) { engineIssue += IssueEngine(drawer, runtime, view); Raylib.EndDrawing(); }
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            for (var i = 0; i < FramesPerRound; i++) { bareIssue += IssueBare(bare); Raylib.EndDrawing(); }
            engineFrame += ProcessCpu(() => LevelFrame(host, drawer, runtime, view));
            bareFrame += ProcessCpu(bareLoop.Frame);
        }
        kit.Dispose();
        Raylib.CloseWindow();

        var frames = (double)Rounds * FramesPerRound;
        yield return ("level_draw_quads", bare.Length);
        yield return ("level_draw_textures", bare.Select(c => c.Texture.Id).Distinct().Count());
        yield return ("level_draw_unreplayable", others);
        yield return ("draw_engine_issue_us", engineIssue / frames);
        yield return ("draw_bare_issue_us", bareIssue / frames);
        yield return ("draw_issue_ratio", engineIssue / bareIssue);
        yield return ("level_frame_cpu_us", engineFrame / frames);
        yield return ("level_bare_frame_cpu_us", bareFrame / frames);
        yield return ("level_frame_cpu_ratio", engineFrame / bareFrame);
        yield return ("draw_alloc_bytes_per_frame", allocated / frames);
        if (!ThreadCpu.IsThreadTime) Console.WriteLine("draw_issue: this system has no thread clock; the issue figures are wall time");
    }

    /// <summary>The level with the most bodies and colliders; null when none loads.</summary>
    static string? Busiest(ContentStore content)
    {
        string? best = null;
        // Starts below zero so that a level with no bodies or colliders can still be picked.
        var most = -1;
        foreach (var file in content.List("scenes", "Level *.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // The pattern also matches names that do not end in a number, which are passed over:
            // "Level 12" leaves 12 and stays, "Level Test" does not.
            if (!int.TryParse(name["Level ".Length..], out _)) continue;
            // A fresh runtime for each level, so objects of one level cannot enter the count of
            // the next.
            var runtime = new GameRuntime(new RuntimeOptions { Content = content });
            Game.GameSetup.Register(runtime);
            if (!runtime.Scenes.LoadNow(name)) continue;
            // As the simulation benchmark counts: bodies and colliders.
            var count = runtime.Scene.FindAll<Rigidbody2D>().Count + runtime.Scene.FindAll<Collider2D>().Count;
            // Strictly greater, so of two levels with equal counts the first listed wins.
            if (count > most) (best, most) = (name, count);
        }
        return best;
    }

    /// <summary>
    /// One complete frame, from the game's update to the present; since host.Frame moves the game
    /// on, repeated calls do not draw one fixed state.
    /// </summary>
    static void LevelFrame(HeadlessHost host, FrameDrawer drawer, GameRuntime runtime, GameView view)
    {
        host.Frame();
        Raylib.BeginDrawing();
        drawer.Draw(runtime, view, 1f, 0, showOverlay: false);
        Raylib.EndDrawing();
    }

    // Main-thread CPU from BeginDrawing to the last batch handed to GL; the present is left out.
    static double IssueEngine(FrameDrawer drawer, GameRuntime runtime, GameView view)
    {
        var t = ThreadCpu.Microseconds();
        Raylib.BeginDrawing();
        drawer.Draw(runtime, view, 1f, 0, showOverlay: false);
        // raylib collects quads in a batch; without this flush the last ones could be sent by
        // EndDrawing, after the clock is read.
        Rlgl.DrawRenderBatchActive();
        return ThreadCpu.Microseconds() - t;
    }

    static double IssueBare(Painter.DrawCall[] calls)
    {
        var t = ThreadCpu.Microseconds();
        Raylib.BeginDrawing();
        // Culling is off so that a quad whose corners run the other way round is drawn too and not
        // dropped.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var c in calls) Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint);
        Raylib.EndBlendMode();
        // The same flush as on the engine's side, so both readings end at the same point.
        Rlgl.DrawRenderBatchActive();
        return ThreadCpu.Microseconds() - t;
    }

    /// <summary>A frame as a bare program would make it: Aether's fixed steps for the frame's time, then the frame's quads and the present.</summary>
    sealed class BareLevelLoop(GameRuntime twin, double frameSeconds, Painter.DrawCall[] calls)
    {
        double _accumulated;

        public void Frame()
        {
            for (_accumulated += frameSeconds; _accumulated >= GameClock.FixedStepSeconds; _accumulated -= GameClock.FixedStepSeconds)
                twin.Physics.StepLibraryOnly(GameClock.FixedStepSeconds);
            IssueBare(calls);
            Raylib.EndDrawing();
        }
    }

    static double ProcessCpu(Action frame)
    {
        // Counts the threads of the whole process, unlike ThreadCpu, and returns the sum for the
        // batch, not a mean.
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        for (var i = 0; i < FramesPerRound; i++) frame();
        process.Refresh();
        return (process.TotalProcessorTime - cpu).TotalMicroseconds;
    }
}
