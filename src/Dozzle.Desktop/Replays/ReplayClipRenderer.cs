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
/// GIF (and an MP4 through ffmpeg when it is on the path) as the frames come.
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

    public ReplayClipRenderer(GameRuntime game, Logger log)
    {
        _game = game;
        _log = log;
        _ffmpeg = FindOnPath("ffmpeg");
        if (_ffmpeg is null) log.Info("Clips: ffmpeg is not on the path, so clips are saved as GIF only.");
    }

    /// <summary>A clip is being drawn or waits to be.</summary>
    public bool IsBusy => _active is not null || _queue.Count > 0;

    /// <summary>Raised with a new clip's replay, so the host can prepare its art.</summary>
    public event Action<GameRuntime>? Started;

    public void render(ShotLog log, string clipPath, int framesPerSecond, int width, float maxSeconds, Action<string?, string?> done) =>
        _queue.Enqueue(new Job(log, clipPath, Math.Clamp(framesPerSecond, 1, 60), Math.Max(16, width), maxSeconds, done));

    /// <summary>Draws the next few frames of the clip being made; called by the host outside its own drawing.</summary>
    public void Pump(FrameDrawer drawer, GameView window)
    {
        if (_active is null)
        {
            if (!_queue.TryDequeue(out var job)) return;
            _active = Active.Start(job, _game, window, _ffmpeg, _log);
            if (_active is null) return;
            // Its art is prepared before its first frame is drawn.
            Started?.Invoke(_active.Watch.Runtime);
            return;
        }
        for (var i = 0; i < FramesPerPump && _active is not null; i++)
            if (!_active.DrawNext(drawer)) Finish();
    }

    void Finish()
    {
        var active = _active!;
        _active = null;
        _writing.RemoveAll(t => t.IsCompleted);
        _writing.Add(active.Complete(_game));
    }

    /// <summary>At exit: the clips asked for are drawn and written before the game closes, within the time given.</summary>
    public void Flush(FrameDrawer drawer, GameView window, Action<GameRuntime> prepare, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        Started += prepare;
        try
        {
            while (IsBusy && clock.Elapsed < limit) Pump(drawer, window);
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
            _skipSeconds = Math.Max(0, watch.RecordedSeconds - job.MaxSeconds);
            _worker = Task.Run(() => Write(job, height, mp4Path, ffmpeg, files));
        }

        public ReplayWatch Watch { get; }

        public static Active? Start(Job job, GameRuntime game, GameView window, string? ffmpeg, Logger log)
        {
            // Drawn at the clip's own size: no scaling after, and the art rasterised once for it.
            var height = Math.Max(1, (int)Math.Round(job.Width * 9.0 / 16.0));
            var watch = ReplayWatch.Open(game.Content, job.Log, null, job.Width, height, log);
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
        public unsafe bool DrawNext(FrameDrawer drawer)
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
            drawer.Draw(Watch.Runtime, _view, 1f, _played, false);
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
            Process? encoder = null;
            Task<string>? encoderErrors = null;
            Stream? encoderInput = null;
            var partPath = mp4Path is null ? null : mp4Path + ".part";
            try
            {
                if (ffmpeg is not null && partPath is not null)
                {
                    // The first clip comes before the folder does.
                    Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
                    var start = new ProcessStartInfo(ffmpeg)
                    {
                        RedirectStandardInput = true,
                        RedirectStandardError = true,
                        UseShellExecute = false,
                        CreateNoWindow = true,
                    };
                    foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{job.Width}x{height}", "-r", job.Fps.ToString(System.Globalization.CultureInfo.InvariantCulture),
                                 "-i", "-", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-f", "mp4", partPath })
                        start.ArgumentList.Add(a);
                    encoder = Process.Start(start);
                    encoderInput = encoder?.StandardInput.BaseStream;
                    encoderErrors = encoder?.StandardError.ReadToEndAsync();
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
                    if (encoderInput is not null)
                    {
                        try { await encoderInput.WriteAsync(rgba); }
                        catch (IOException) { encoderInput = null; }
                    }
                    index++;
                }
                if (index == 0) return (null, "the replay had no frames to draw");
                gif.Finish();
                files.Write(job.Path, gifBytes.ToArray());
                if (encoder is not null && partPath is not null && mp4Path is not null)
                {
                    encoderInput?.Close();
                    await encoder.WaitForExitAsync();
                    if (encoder.ExitCode == 0 && File.Exists(partPath)) File.Move(partPath, mp4Path, overwrite: true);
                    else
                    {
                        File.Delete(partPath);
                        var why = encoderErrors is null ? "" : (await encoderErrors).Trim();
                        return (job.Path, $"the MP4 beside {job.Path} was not made (ffmpeg ended with {encoder.ExitCode}: {why}).");
                    }
                }
                return (job.Path, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                return (null, $"the clip cannot be saved ({e.Message}).");
            }
            finally
            {
                // An encoder left waiting for frames that will not come is ended, with what it began.
                if (encoder is not null && !encoder.HasExited)
                {
                    try { encoder.Kill(); } catch (InvalidOperationException) { }
                    try { if (partPath is not null) File.Delete(partPath); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
                }
                encoder?.Dispose();
            }
        }
    }

    /// <summary>The data folder, written from the clip's worker thread (the folder is safe to use from any thread).</summary>
    readonly struct ClipFiles(GameRuntime game)
    {
        public void Write(string path, byte[] data) => game.Files.WriteBytes(path, data);
    }
}
