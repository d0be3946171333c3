/*
 * Renders one stored solution to a GIF while a plain window loop keeps running, and times the part
 * of each pass spent on the clip. The renderer raises Started with a runtime, the loop calls
 * Prepare for it, and Pump moves the clip on until the callback sets done. With the window closed,
 * the finished file is decoded for its frame count, size and playing time, and its frames are
 * encoded once more to time the encoder alone.
 */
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
/// costs a frame of the window, and how fast the clip comes compared with the time it shows.
/// </summary>
public static class ClipBench
{
    const int Width = 1280, Height = 720;
    const string Level = "Level 8";

    public static IEnumerable<(string, double)> Run(ContentStore content)
    {
        var log = StoredSolution.Load(content, Level)?.ToShotLog(content)
            ?? throw new InvalidOperationException($"{Level} has no stored solution to make a clip of.");
        var logger = new Logger(false, new ConsoleLogSink());
        var runtime = new GameRuntime(new RuntimeOptions { Content = content, ScreenWidth = Width, ScreenHeight = Height, Log = logger });
        GameSetup.Register(runtime);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Dozzle Mouse clip bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The bench needs a display (DISPLAY, or run it under xvfb-run).");
        var art = new VectorArt(content, runtime.Assets);
        var kit = new DrawKit(content, art, logger);
        var drawer = new FrameDrawer(kit);
        var view = GameView.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var clips = new ReplayClipRenderer(runtime, logger);
        GameRuntime? prepare = null;
        clips.Started += r => prepare = r;
        string? saved = null, problem = null;
        var done = false;
        // The callback reports success and failure alike: it fills saved or problem and ends the
        // loop below through done.
        clips.render(log, "recordings/bench.gif", LocalRecorder.ReplayClipFramesPerSecond, LocalRecorder.ReplayClipMinWidth, 30f, (p, e) => (saved, problem, done) = (p, e, true));

        var pumps = new List<double>();
        var wall = Stopwatch.StartNew();
        // The bound keeps a clip that never reports back from hanging the run; saved is then still
        // null and the check after the loop throws.
        for (var i = 0; i < 100_000 && !done; i++)
        {
            if (prepare is { } r)
            {
                drawer.Prepare(r, view);
                prepare = null;
            }
            // Prepare is over before this clock starts, so the samples hold Pump alone and not
            // that one-off cost.
            var t = Stopwatch.GetTimestamp();
            clips.Pump(drawer, view);
            // A pump that leaves the renderer idle is not sampled.
            if (clips.IsBusy) pumps.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            runtime.RunFrame(1.0 / 60.0);
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
        var seconds = wall.Elapsed.TotalSeconds;
        kit.Dispose();
        Raylib.CloseWindow();
        if (problem is not null || saved is null) throw new InvalidOperationException($"The bench clip was not made: {problem}");
        var bytes = runtime.Files.ReadBytes(saved)!;
        var gif = Engine.Media.GifDecoder.Decode(bytes);
        var clipSeconds = gif.Frames.Sum(f => f.DelayCentiseconds) / 100.0;
        pumps.Sort();
        yield return ("clip_frames", gif.Frames.Count);
        yield return ("clip_width", gif.Width);
        yield return ("clip_seconds", clipSeconds);
        // The list is sorted, so the indexes pick ranks: of 50 samples the median is item 25 and
        // the 95th percentile item 47, counted from 0.
        yield return ("clip_window_frame_extra_ms_median", pumps.Count > 0 ? pumps[pumps.Count / 2] : 0);
        yield return ("clip_window_frame_extra_ms_p95", pumps.Count > 0 ? pumps[(int)(pumps.Count * 0.95)] : 0);
        yield return ("clip_bytes", bytes.Length);
        yield return ("clip_encode_ms_per_frame", EncodeMsPerFrame(gif));
        yield return ("clip_made_in_seconds", seconds);
        // Above 1 the clip is made faster than it plays: 10 seconds of clip made in 4 give 2.5.
        yield return ("clip_speed_x_realtime", clipSeconds / seconds);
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
