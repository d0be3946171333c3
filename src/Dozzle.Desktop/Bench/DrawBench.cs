/*
 * Builds a fixed scene, draws it through the engine and captures the textured quads of one frame,
 * then times the engine against a loop that only draws those quads again. The scene gets a single
 * host frame and is afterwards only redrawn, so both loops repeat unchanging work. Measure times a
 * batch of frames; EngineFrame and BareFrame add their time before the present to the static
 * _issue, which Measure clears first, and EngineFrame adds its allocations to _allocated. The
 * figures are yielded after the window has closed.
 */
using System.Diagnostics;
using System.Numerics;
using Dozzle.Desktop.Art;
using Dozzle.Desktop.Drawing;
using Dozzle.Desktop.View;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;
using Raylib_cs;
using EngineColor = Dozzle.Engine.Mathematics.Color;

namespace Dozzle.Desktop.Bench;

/// <summary>
/// A frame of 300 vector images, 50 lines and 20 texts drawn through the engine, against a bare raylib loop
/// replaying the very same textured rectangles (recorded from one engine frame), in the same window and run.
/// </summary>
public static class DrawBench
{
    const int Width = 1280, Height = 720;
    /// <summary>
    /// Each side is measured over 6 × 150 = 900 frames, the divisor of the per-frame figures.
    /// </summary>
    const int Rounds = 6, FramesPerRound = 150;

    static readonly string[] Images =
        ["cheese", "magnet", "radio", "sheep", "block_wood_bar", "hole", "alarm_clock", "breakable_block", "dozzle_asleep", "power_ring", "aim_spot", "bounce_point"];

    public static IEnumerable<(string, double)> Run(ContentStore content)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Content = content, ScreenWidth = Width, ScreenHeight = Height });
        BuildScene(runtime);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Dozzle Mouse bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The bench needs a display (DISPLAY, or run it under xvfb-run).");
        var log = new Logger(false, new ConsoleLogSink());
        var kit = new DrawKit(content, new VectorArt(content, runtime.Assets), log);
        var drawer = new FrameDrawer(kit);
        var view = GameView.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        runtime.Input.ScreenWidth = view.Width;
        runtime.Input.ScreenHeight = view.Height;
        var host = new HeadlessHost(runtime);
        // The only game update: the frames drawn later show the state this one leaves.
        host.Frame();

        // Warm up, then record one frame's draws for the bare loop.
        for (var i = 0; i < 60; i++) EngineFrame(drawer, runtime, view);
        var calls = new List<Painter.DrawCall>();
        // Set for one frame only: left on, the timed engine frames would carry the cost of
        // recording.
        kit.Painter.Recording = calls;
        EngineFrame(drawer, runtime, view);
        kit.Painter.Recording = null;
        // Draws missing from the list would leave the bare loop with less work than the engine,
        // and the ratios would come out too high.
        if (kit.Painter.OtherDrawCount > 0) throw new InvalidOperationException("The bench scene drew something the bare loop cannot replay.");
        var bare = calls.ToArray();
        for (var i = 0; i < 60; i++) BareFrame(bare);

        var engine = new Totals();
        var bareTotals = new Totals();
        // The warm-up frames have already added to this total; _issue needs no reset here because
        // Measure clears it.
        _allocated = 0;
        // Engine and bare batches take turns, so a slow spell of the machine weighs on both sums
        // rather than on one.
        for (var round = 0; round < Rounds; round++)
        {
            engine.Add(Measure(() => EngineFrame(drawer, runtime, view)));
            bareTotals.Add(Measure(() => BareFrame(bare)));
        }

        kit.Dispose();
        Raylib.CloseWindow();

        // Held as a double so that the long _allocated is not divided as an integer.
        var frames = (double)Rounds * FramesPerRound;
        yield return ("draw_quads_per_frame", bare.Length);
        yield return ("draw_textures_used", bare.Select(c => c.Texture.Id).Distinct().Count());
        yield return ("draw_engine_frame_cpu_us", engine.Cpu / frames);
        yield return ("draw_bare_frame_cpu_us", bareTotals.Cpu / frames);
        // Both sums cover the same number of frames, so they divide directly: 450 ms against 300
        // ms of CPU gives 1.5.
        yield return ("draw_overhead_ratio", engine.Cpu / bareTotals.Cpu);
        yield return ("draw_wall_ratio", engine.Wall / bareTotals.Wall);
        yield return ("draw_engine_issue_us", engine.Issue / frames);
        yield return ("draw_bare_issue_us", bareTotals.Issue / frames);
        yield return ("draw_issue_ratio", engine.Issue / bareTotals.Issue);
        yield return ("draw_alloc_bytes_per_frame", _allocated / frames);
    }

    /// <summary>
    /// Sums in microseconds over the rounds, turned into per-frame values only when they are
    /// yielded.
    /// </summary>
    sealed class Totals
    {
        public double Cpu, Wall, Issue;
        public void Add((double Cpu, double Wall, double Issue) m) { Cpu += m.Cpu; Wall += m.Wall; Issue += m.Issue; }
    }

    /// <summary>
    /// Static because the frames reach Measure as plain Actions, which return nothing, so they
    /// leave their readings here.
    /// </summary>
    static double _issue;
    static long _allocated;

    /// <summary>Process CPU time (every thread: Mesa's rasteriser threads too), wall time and the time before the present, in microseconds.</summary>
    static (double Cpu, double Wall, double Issue) Measure(Action frame)
    {
        var process = Process.GetCurrentProcess();
        _issue = 0;
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerRound; i++) frame();
        wall.Stop();
        // Refresh drops what the Process object has cached, so the second reading is a current
        // one.
        process.Refresh();
        return ((process.TotalProcessorTime - cpu).TotalMicroseconds, wall.Elapsed.TotalMicroseconds, _issue);
    }

    static void EngineFrame(FrameDrawer drawer, GameRuntime runtime, GameView view)
    {
        var t = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        drawer.Draw(runtime, view, 1f, 0, showOverlay: false);
        // Read before EndDrawing, which presents the frame; the allocation count below does
        // include that call.
        _issue += Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        Raylib.EndDrawing();
        _allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>
    /// Replays the recorded quads in their recorded order under one blend mode, with no scene to
    /// walk. It leaves _allocated alone, so that figure is the engine's only.
    /// </summary>
    static void BareFrame(Painter.DrawCall[] calls)
    {
        var t = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var c in calls) Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint);
        Raylib.EndBlendMode();
        _issue += Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        Raylib.EndDrawing();
    }

    static void BuildScene(GameRuntime runtime)
    {
        // The fixed seed gives the same scene on each run as long as the calls to R keep their
        // order: one added call shifts the values after it.
        var random = new Random(42);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

        var camera = runtime.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().OrthographicSize = 5f;

        for (var i = 0; i < 300; i++)
        {
            var go = runtime.CreateObject("Image " + i);
            go.Transform.Position = new Vector3(R(-8.5f, 8.5f), R(-4.6f, 4.6f), 0);
            go.Transform.Rotation = R(0, 360);
            var image = go.AddComponent<VectorImageRenderer>();
            image.Image = runtime.Assets.LoadSprite(Images[i % Images.Length]);
            var side = R(0.5f, 1.1f);
            image.Size = new Vector2(side, side);
            // Orders 0 to 2 hold 100 images each. As the 12 names divide evenly by 3, a name stays
            // in one order: cheese, at index 0, 12, 24 and so on, is in order 0 each time.
            image.SortingOrder = i % 3;
            image.Color = new EngineColor(1, 1, 1, R(0.6f, 1f));
        }
        for (var i = 0; i < 50; i++)
        {
            var line = runtime.CreateObject("Line " + i).AddComponent<LineRenderer>();
            line.Positions = [new Vector3(R(-8, 8), R(-4.5f, 4.5f), 0), new Vector3(R(-8, 8), R(-4.5f, 4.5f), 0)];
            line.Width = R(0.03f, 0.1f);
            line.Color = new EngineColor(1, 0.9f, 0.5f, 0.8f);
            line.SortingOrder = 4;
        }
        for (var i = 0; i < 10; i++)
        {
            var go = runtime.CreateObject("Label " + i);
            go.Transform.Position = new Vector3(R(-7, 7), R(-4, 4), 0);
            var label = go.AddComponent<TextLabel>();
            // The texts run from "+100 bounce" to "+433 bounce", so no two labels share a string.
            label.Text = "+" + (100 + i * 37) + " bounce";
            label.FontSize = 0.35f;
            label.SortingOrder = 5;
        }
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 10; i++)
        {
            var go = runtime.CreateObject("Text " + i, canvas.Transform);
            var rt = go.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(500, 60);
            // x runs from -600 to 570 in steps of 130, while y cycles through 470, 380 and 290.
            rt.AnchoredPosition = new Vector2(-600 + 130 * i, 470 - 90 * (i % 3));
            var text = go.AddComponent<UiText>();
            // Five different level texts alternate with one repeated score, and items 0, 3, 6 and
            // 9 are bold.
            text.Text = i % 2 == 0 ? "Level " + (i + 1) + " of 75" : "Score 12 345";
            text.FontSize = 40;
            text.Bold = i % 3 == 0;
        }
    }
}
