using System.Diagnostics;
using System.Threading.Channels;
using Dozzle.Desktop.Drawing;
using Dozzle.Desktop.View;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Media;
using Dozzle.Engine.Runtime;
using Dozzle.Game;
using Raylib_cs;

namespace Dozzle.Desktop.Replays;

/// <summary>
/// Clips drawn from replays: the attempt is played again in a runtime of its own and drawn into an offscreen
/// texture, a few clip frames in each frame of the window so that play never waits, and a worker writes the
/// GIF (and an MP4 through ffmpeg when it is on the path, and a WebM when that ffmpeg writes VP9) as the frames
/// come. The replay starts a moment before the first pick-up and skips the still stretches (<see cref="ReplayCut"/>).
/// </summary>
public sealed class ReplayClipRenderer : IClipRenderer
{
    /// <summary>Clip frames drawn in one frame of the window.</summary>
    const int FramesPerPump = 1;

    sealed record Job(ShotLog Log, string Path, int Fps, int Width, float MaxSeconds, Action<string?, string?> Done);

    readonly GameRuntime _game;
    readonly Logger _log;
    readonly Queue<Job> _queue = new();
    readonly List<Task> _writing = new();
    readonly string? _ffmpeg;
    Active? _active;
    (Job Job, Task<ReplayCut> Cut)? _cutting;

    public ReplayClipRenderer(GameRuntime game, Logger log)
    {
        _game = game;
        _log = log;
        _ffmpeg = FindOnPath("ffmpeg");
        if (_ffmpeg is null) log.Info("Clips: ffmpeg is not on the path, so clips are saved as GIF only.");
    }

    /// <summary>A clip is being drawn or waits to be.</summary>
    public bool IsBusy => _active is not null || _cutting is not null || _queue.Count > 0;

    /// <summary>Raised with a new clip's replay, so the host can prepare its art.</summary>
    public event Action<GameRuntime>? Started;

    public void render(ShotLog log, string clipPath, int framesPerSecond, int width, float maxSeconds, Action<string?, string?> done) =>
        _queue.Enqueue(new Job(log, clipPath, Math.Clamp(framesPerSecond, 1, 60), Math.Max(16, width), maxSeconds, done));

    /// <summary>Draws the next few frames of the clip being made; called by the host outside its own drawing.</summary>
    /// <param name="nowSeconds">The host's clock, the one its own frames are drawn with: the art both draw is kept by it.</param>
    public void Pump(FrameDrawer drawer, GameView window, double nowSeconds)
    {
        if (_active is null)
        {
            // What the clip skips is found on a worker first (a headless play of the log), so the window does not wait for it.
            if (_cutting is null)
            {
                if (!_queue.TryDequeue(out var next)) return;
                var content = _game.Content;
                _cutting = (next, Task.Run(() => ReplayCut.Of(content, next.Log)));
            }
            if (!_cutting.Value.Cut.IsCompleted) return;
            var (job, cutting) = _cutting.Value;
            _cutting = null;
            var cut = cutting.IsCompletedSuccessfully ? cutting.Result : ReplayCut.None;
            _active = Active.Start(job, _game, window, _ffmpeg, _log, cut);
            if (_active is null) return;
            // Its art is prepared before its first frame is drawn.
            Started?.Invoke(_active.Watch.Runtime);
            return;
        }
        for (var i = 0; i < FramesPerPump && _active is not null; i++)
            if (!_active.DrawNext(drawer, nowSeconds)) Finish();
    }

    void Finish()
    {
        var active = _active!;
        _active = null;
        _writing.RemoveAll(t => t.IsCompleted);
        _writing.Add(active.Complete(_game));
    }

    /// <summary>At exit: the clips asked for are drawn and written before the game closes, within the time given.</summary>
    public void Flush(FrameDrawer drawer, GameView window, Action<GameRuntime> prepare, TimeSpan limit, double nowSeconds)
    {
        var clock = Stopwatch.StartNew();
        Started += prepare;
        try
        {
            while (IsBusy && clock.Elapsed < limit) Pump(drawer, window, nowSeconds + clock.Elapsed.TotalSeconds);
        }
        finally
        {
            Started -= prepare;
        }
        var left = limit - clock.Elapsed;
        if (left > TimeSpan.Zero) Task.WaitAll(_writing.ToArray(), left);
    }

    static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var candidate in OperatingSystem.IsWindows() ? new[] { name + ".exe" } : new[] { name })
            {
                var full = Path.Combine(dir, candidate);
                if (File.Exists(full)) return full;
            }
        }
        return null;
    }

    /// <summary>One clip being drawn: its replay, its offscreen texture and the worker writing it.</summary>
    sealed class Active
    {
        readonly Job _job;
        readonly RenderTexture2D _target;
        readonly GameView _view;
        readonly int _height;
        readonly double _skipSeconds;
        readonly Channel<byte[]> _frames = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(16) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        readonly Task<(string? Saved, string? Problem)> _worker;
        double _played;

        Active(Job job, ReplayWatch watch, GameView view, int height, string? mp4Path, string? ffmpeg, ClipFiles files)
        {
            _job = job;
            Watch = watch;
            _view = view;
            _height = height;
            _target = Raylib.LoadRenderTexture(view.Width, view.Height);
            _skipSeconds = Math.Max(0, watch.ShownSeconds - job.MaxSeconds);
            _worker = Task.Run(() => Write(job, height, mp4Path, ffmpeg, files));
        }

        public ReplayWatch Watch { get; }

        public static Active? Start(Job job, GameRuntime game, GameView window, string? ffmpeg, Logger log, ReplayCut cut)
        {
            // Drawn at the clip's own size: no scaling after, and the art rasterised once for it.
            var height = Math.Max(1, (int)Math.Round(job.Width * 9.0 / 16.0));
            var watch = ReplayWatch.Open(game.Content, job.Log, null, job.Width, height, log, cut);
            if (watch.Problem is not null)
            {
                var problem = watch.Problem;
                game.Post(() => job.Done(null, problem));
                return null;
            }
            var view = new GameView(0, 0, job.Width, height, job.Width, height);
            string? mp4;
            try
            {
                // Refused up front, never waited on: a folder that takes no files, or a link out of the data folder.
                if (game.Files is Engine.Storage.ReadingDataFolder reading) throw new IOException(reading.Reason);
                mp4 = ffmpeg is null ? null : game.Files.Locate(Path.ChangeExtension(job.Path, ".mp4"));
            }
            catch (IOException e)
            {
                var problem = $"the clip cannot be saved ({e.Message}).";
                game.Post(() => job.Done(null, problem));
                return null;
            }
            return new Active(job, watch, view, height, mp4, ffmpeg, new ClipFiles(game));
        }

        /// <summary>Plays one clip frame and draws it; false once the replay is over.</summary>
        public unsafe bool DrawNext(FrameDrawer drawer, double nowSeconds)
        {
            var frameSeconds = 1.0 / _job.Fps;
            // A long attempt keeps its end: the start is played without being drawn.
            while (_played < _skipSeconds && !Watch.IsDone)
            {
                Watch.frame(frameSeconds);
                _played += frameSeconds;
            }
            if (Watch.IsDone) return false;
            Watch.frame(frameSeconds);
            _played += frameSeconds;

            Raylib.BeginTextureMode(_target);
            // The window's clock, not the clip's: on the clip's own the window's art would look unused and be let go,
            // and every other clip frame drawn from a size rasterised again, the whole picture changed.
            drawer.Draw(Watch.Runtime, _view, 1f, nowSeconds, false);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(_target.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[_job.Width * _height * 4];
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
                // The worker keeps up or the window waits: a clip never drops a frame. A worker that gave up
                // (the disk refused the clip) ends the clip here: the window never waits on it.
                while (!_frames.Writer.TryWrite(rgba))
                {
                    if (_worker.IsCompleted) return false;
                    Thread.Sleep(1);
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return true;
        }

        public Task Complete(GameRuntime game)
        {
            Raylib.UnloadRenderTexture(_target);
            _frames.Writer.TryComplete();
            var done = _job.Done;
            return _worker.ContinueWith(t =>
            {
                var (saved, problem) = t.IsFaulted ? (null, t.Exception?.InnerException?.Message ?? "the clip could not be made") : t.Result;
                game.Post(() => done(saved, problem));
            }, TaskScheduler.Default);
        }

        async Task<(string?, string?)> Write(Job job, int height, string? mp4Path, string? ffmpeg, ClipFiles files)
        {
            var videos = new List<VideoEncoder>();
            try
            {
                if (ffmpeg is not null && mp4Path is not null)
                {
                    // The first clip comes before the folder does.
                    Directory.CreateDirectory(Path.GetDirectoryName(mp4Path)!);
                    videos.Add(VideoEncoder.Start(ffmpeg, job, height, mp4Path, ["-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-f", "mp4"]));
                    if (HasVp9(ffmpeg))
                        videos.Add(VideoEncoder.Start(ffmpeg, job, height, Path.ChangeExtension(mp4Path, ".webm"),
                            ["-c:v", "libvpx-vp9", "-pix_fmt", "yuv420p", "-b:v", "0", "-crf", "38", "-deadline", "realtime", "-cpu-used", "8", "-row-mt", "1", "-f", "webm"]));
                }
                using var gifBytes = new MemoryStream();
                var gif = new GifEncoder(gifBytes, job.Width, height);
                var quantizer = new ClipQuantizer();
                var index = 0;
                await foreach (var rgba in _frames.Reader.ReadAllAsync())
                {
                    var frame = quantizer.Quantize(new PixelImage(job.Width, height, rgba));
                    // 30 frames a second in whole hundredths: 3, 3, 4 and again.
                    frame.DelayCentiseconds = job.Fps == 30 ? (index % 3 == 2 ? 4 : 3) : Math.Max(2, (int)Math.Round(100.0 / job.Fps));
                    gif.AddFrame(frame);
                    foreach (var v in videos) await v.WriteAsync(rgba);
                    index++;
                }
                if (index == 0) return (null, "the replay had no frames to draw");
                gif.Finish();
                files.Write(job.Path, gifBytes.ToArray());
                string? problem = null;
                foreach (var v in videos) problem ??= await v.FinishAsync(job.Path);
                return (job.Path, problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                return (null, $"the clip cannot be saved ({e.Message}).");
            }
            finally
            {
                foreach (var v in videos) v.Dispose();
            }
        }
    }

    static bool? Vp9Found;

    /// <summary>Whether this ffmpeg can write VP9, asked once (from a clip's worker, never the frame loop).</summary>
    static bool HasVp9(string ffmpeg)
    {
        if (Vp9Found is { } known) return known;
        try
        {
            var start = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true };
            foreach (var a in new[] { "-hide_banner", "-encoders" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p is null) return (bool)(Vp9Found = false);
            var errors = p.StandardError.ReadToEndAsync();
            var list = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            _ = errors.Result;
            Vp9Found = list.Contains(" libvpx-vp9 ", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Vp9Found = false;
        }
        return Vp9Found.Value;
    }

    /// <summary>One ffmpeg writing a video of the clip from its raw frames, into a ".part" file moved into place when it ends well.</summary>
    sealed class VideoEncoder : IDisposable
    {
        readonly Process? _process;
        readonly Task<string>? _errors;
        readonly string _part;
        readonly string _path;
        Stream? _input;

        VideoEncoder(Process? process, string path)
        {
            _process = process;
            _path = path;
            _part = path + ".part";
            _input = process?.StandardInput.BaseStream;
            _errors = process?.StandardError.ReadToEndAsync();
        }

        public static VideoEncoder Start(string ffmpeg, Job job, int height, string path, string[] codec)
        {
            var start = new ProcessStartInfo(ffmpeg)
            {
                RedirectStandardInput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{job.Width}x{height}", "-r", job.Fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "-" })
                start.ArgumentList.Add(a);
            foreach (var a in codec) start.ArgumentList.Add(a);
            start.ArgumentList.Add(path + ".part");
            return new VideoEncoder(Process.Start(start), path);
        }

        public async Task WriteAsync(byte[] rgba)
        {
            if (_input is null) return;
            try { await _input.WriteAsync(rgba); }
            catch (IOException) { _input = null; }
        }

        /// <summary>Ends the video; null when it is in place, else what went wrong.</summary>
        public async Task<string?> FinishAsync(string clip)
        {
            if (_process is null) return $"the {Path.GetExtension(_path)} beside {clip} was not made (ffmpeg did not start).";
            try { _input?.Close(); }
            catch (IOException) { }
            await _process.WaitForExitAsync();
            if (_process.ExitCode == 0 && File.Exists(_part))
            {
                File.Move(_part, _path, overwrite: true);
                return null;
            }
            File.Delete(_part);
            var why = _errors is null ? "" : (await _errors).Trim();
            return $"the {Path.GetExtension(_path)} beside {clip} was not made (ffmpeg ended with {_process.ExitCode}: {why}).";
        }

        // An encoder left waiting for frames that will not come is ended, with what it began.
        public void Dispose()
        {
            if (_process is null) return;
            if (!_process.HasExited)
            {
                try { _process.Kill(); } catch (InvalidOperationException) { }
                try { File.Delete(_part); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            }
            _process.Dispose();
        }
    }

    /// <summary>The data folder, written from the clip's worker thread (the folder is safe to use from any thread).</summary>
    readonly struct ClipFiles(GameRuntime game)
    {
        public void Write(string path, byte[] data) => game.Files.WriteBytes(path, data);
    }
}
