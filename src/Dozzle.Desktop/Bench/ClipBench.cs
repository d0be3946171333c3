using System.Diagnostics;
using Dozzle.Desktop.Art;
using Dozzle.Desktop.Drawing;
using Dozzle.Desktop.Replays;
using Dozzle.Desktop.View;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Game;
using Raylib_cs;

namespace Dozzle.Desktop.Bench;

/// <summary>
/// A clip drawn from a replay (a stored solution's), as the window draws it between its frames: what that
/// costs a frame of the window, and how fast the clip comes compared with the time it shows; then the clip of
/// a real, slow attempt (a long wait, a long aim), against its length budget: the shots' flight time, 3 s, and
/// half a second a shot.
/// </summary>
public static class ClipBench
{
    const int Width = 1280, Height = 720;
    const string Level = "Level 8";

    /// <summary>A real attempt at Level 1 played in the window: a long wait, a slow aim held a while, the shot, the win.</summary>
    const string FixtureLog = "bench/Level 1 slow aim.json";

    public static IEnumerable<(string, double)> Run(ContentStore content)
    {
        var log = StoredSolution.Load(content, Level)?.ToShotLog(content)
            ?? throw new InvalidOperationException($"{Level} has no stored solution to make a clip of.");
        var fixture = ShotLog.Parse(content.TryReadText(FixtureLog) ?? throw new InvalidOperationException($"{FixtureLog} is missing from the content."), FixtureLog);
        var logger = new Logger(false, new ConsoleLogSink());
        // A folder of its own, so the MP4 beside the GIF is made as in play; gone after.
        var folder = Path.Combine(Path.GetTempPath(), "dozzle-clip-bench-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var runtime = new GameRuntime(new RuntimeOptions { Content = content, ScreenWidth = Width, ScreenHeight = Height, Log = logger, Files = new Engine.Storage.LocalFiles(folder) });
        GameSetup.Register(runtime);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Dozzle Mouse clip bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The bench needs a display (DISPLAY, or run it under xvfb-run).");
        var figures = new List<(string, double)>();
        try
        {
            var art = new VectorArt(content, runtime.Assets);
            var kit = new DrawKit(content, art, logger);
            var drawer = new FrameDrawer(kit);
            var view = GameView.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var clips = new ReplayClipRenderer(runtime, logger);
            // The window shows a level meanwhile, as it does after a win: the clip shares the art with it, at the window's size.
            if (!runtime.Scenes.LoadNow("Level 1")) throw new InvalidOperationException("Level 1 does not load: " + runtime.Scenes.LastError);
            drawer.Prepare(runtime, view);

            var (saved, pumps, seconds) = Make(clips, runtime, drawer, view, log, "recordings/bench.gif");
            var bytes = runtime.Files.ReadBytes(saved)!;
            var gif = Engine.Media.GifDecoder.Decode(bytes);
            var clipSeconds = gif.Frames.Sum(f => f.DelayCentiseconds) / 100.0;
            pumps.Sort();
            figures.Add(("clip_frames", gif.Frames.Count));
            figures.Add(("clip_width", gif.Width));
            figures.Add(("clip_seconds", clipSeconds));
            figures.Add(("clip_window_frame_extra_ms_median", pumps.Count > 0 ? pumps[pumps.Count / 2] : 0));
            figures.Add(("clip_window_frame_extra_ms_p95", pumps.Count > 0 ? pumps[(int)(pumps.Count * 0.95)] : 0));
            figures.Add(("clip_bytes", bytes.Length));
            figures.Add(("clip_encode_ms_per_frame", EncodeMsPerFrame(gif)));
            figures.Add(("clip_made_in_seconds", seconds));
            figures.Add(("clip_speed_x_realtime", clipSeconds / seconds));

            // The fixture: its clip's length against the budget, and what its files weigh.
            var (fixtureClip, _, _) = Make(clips, runtime, drawer, view, fixture, "recordings/fixture.gif");
            var fixtureGif = runtime.Files.ReadBytes(fixtureClip)!;
            var fixtureSeconds = Engine.Media.GifDecoder.Decode(fixtureGif).Frames.Sum(f => f.DelayCentiseconds) / 100.0;
            var shots = fixture.Drags.Count(d => !d.Cancelled);
            figures.Add(("clip_fixture_recorded_seconds", fixture.FrameTicks.Sum() / 1e7));
            figures.Add(("clip_fixture_seconds", fixtureSeconds));
            figures.Add(("clip_fixture_budget_seconds", FlightSeconds(content, fixture) + 3 + 0.5 * shots));
            figures.Add(("clip_fixture_gif_bytes", fixtureGif.Length));
            figures.Add(("clip_fixture_mp4_bytes", FileBytes(runtime, Path.ChangeExtension(fixtureClip, ".mp4"))));
            figures.Add(("clip_fixture_webm_bytes", FileBytes(runtime, Path.ChangeExtension(fixtureClip, ".webm"))));
            figures.Add(("clip_fixture_gif_bytes_per_second", fixtureGif.Length / Math.Max(fixtureSeconds, 1e-9)));
            kit.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
        return figures;
    }

    /// <summary>Draws one clip as the window does between its frames: the path saved, each frame's extra milliseconds, the wall seconds.</summary>
    static readonly Stopwatch Now = Stopwatch.StartNew();

    static (string Saved, List<double> Pumps, double Seconds) Make(ReplayClipRenderer clips, GameRuntime runtime, FrameDrawer drawer, GameView view, ShotLog log, string path)
    {
        GameRuntime? prepare = null;
        void Prepare(GameRuntime r) => prepare = r;
        clips.Started += Prepare;
        string? saved = null, problem = null;
        var done = false;
        clips.render(log, path, LocalRecorder.ReplayClipFramesPerSecond, LocalRecorder.ReplayClipMinWidth, 30f, (p, e) => (saved, problem, done) = (p, e, true));
        var pumps = new List<double>();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < 100_000 && !done; i++)
        {
            if (prepare is { } r)
            {
                drawer.Prepare(r, view);
                prepare = null;
            }
            var t = Stopwatch.GetTimestamp();
            clips.Pump(drawer, view, Now.Elapsed.TotalSeconds);
            if (clips.IsBusy) pumps.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            runtime.RunFrame(1.0 / 60.0);
            Raylib.BeginDrawing();
            drawer.Draw(runtime, view, 1f, Now.Elapsed.TotalSeconds, false);
            Raylib.EndDrawing();
        }
        clips.Started -= Prepare;
        if (saved is null) throw new InvalidOperationException($"The bench clip {path} was not made: {problem}");
        if (problem is not null) Console.Error.WriteLine($"clip bench: {problem}");
        return (saved, pumps, wall.Elapsed.TotalSeconds);
    }

    static double FileBytes(GameRuntime runtime, string path) => runtime.Files.Locate(path) is { } full && File.Exists(full) ? new FileInfo(full).Length : 0;

    /// <summary>Seconds the cheese flies: from each let-go to the next pick-up or the level's end, less what the cut skips of that (the rest after a stop).</summary>
    static double FlightSeconds(ContentStore content, ShotLog log)
    {
        var cut = ReplayCut.Of(content, log);
        var starts = new double[log.FrameTicks.Count + 1];
        for (var i = 0; i < log.FrameTicks.Count; i++) starts[i + 1] = starts[i] + log.FrameTicks[i] / 1e7;
        var total = 0.0;
        for (var d = 0; d < log.Drags.Count; d++)
        {
            if (log.Drags[d].Cancelled) continue;
            var from = log.Drags[d].LetGoFrame;
            var to = d + 1 < log.Drags.Count ? log.Drags[d + 1].PickUpFrame : log.FrameTicks.Count;
            total += starts[to] - starts[from];
            foreach (var s in cut.Skips)
            {
                var a = Math.Max(s.From, from);
                var b = Math.Min(s.To, to);
                if (b > a) total -= starts[b] - starts[a];
            }
        }
        return total;
    }

    // The clip's own frames quantized and written again, the mean time a frame costs the worker thread.
    static double EncodeMsPerFrame(Engine.Media.GifAnimation clip)
    {
        // Stream.Null swallows the output, so no disk time enters the mean; a clip with no frames
        // would make Average throw.
        var times = new List<double>();
        var gif = new Engine.Media.GifEncoder(Stream.Null, clip.Width, clip.Height);
        var quantizer = new Engine.Media.ClipQuantizer();
        foreach (var frame in clip.Frames)
        {
            var t = Stopwatch.GetTimestamp();
            gif.AddFrame(quantizer.Quantize(frame.Image));
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        gif.Finish();
        return times.Average();
    }
}
