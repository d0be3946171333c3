using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Media;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// Gameplay recording on this computer. Where the host renders clips from replays, a stop hands the
/// attempt's shot log to it and the clip (30 frames a second, at least 640 pixels wide) is drawn afterwards,
/// off the frame loop. Otherwise, while recording, the host's frame capture hands over a few small frames a
/// second; a background task reduces each to a palette and keeps the latest ones, and on stop writes them as
/// an animated GIF to recordings/ in the data folder. With neither (headless) it records nothing and says so
/// once. A win's clip is kept with its level and points; a lost attempt's is held (its log, or its frames)
/// until the next recording and made only when the player asks. Sharing opens an in-game dialog with the
/// clip; "/feed/game" lists the clips.
/// </summary>
public sealed partial class LocalRecorder : IRecordingService
{
    public const string Folder = "recordings";
    public const string ShareTemplate = "Share Clip Screen";
    public const string FeedTemplate = "Clip Feed Screen";
    public const string FeedPath = "/feed/game";
    public const int ReplayClipFramesPerSecond = 30;
    public const int ReplayClipMinWidth = 640;

    readonly GameRuntime _runtime;
    readonly ServiceSettings _settings;
    readonly Dictionary<string, object> _metadata = new(StringComparer.Ordinal);
    Session? _session;
    (string Name, byte[] Gif)? _lastAttempt;
    (ShotLog Log, string Name)? _lastAttemptLog;
    bool _keepAttemptWhenDone;
    bool _saidNoCapture;
    int _encoding;

    public LocalRecorder(GameRuntime runtime, ServiceSettings settings)
    {
        _runtime = runtime;
        _settings = settings;
    }

    public bool isReadyForRecording => true;
    public event Action<bool>? readyForRecording;
    public bool isRecording => _session is not null;

    /// <summary>Clips being written in the background.</summary>
    public bool isSaving => Volatile.Read(ref _encoding) > 0;

    /// <summary>The data-folder path of the clip saved last, or null.</summary>
    public string? lastClip { get; private set; }

    /// <summary>Raised on the main thread with the clip's path once it is saved.</summary>
    public event Action<string>? clipSaved;

    public IReadOnlyDictionary<string, object> metadata => _metadata;

    /// <summary>Tells listeners the service can record; the local one always can.</summary>
    public void announceReady() => readyForRecording?.Invoke(true);

    public void StartRecording()
    {
        if (_session is not null) Discard();
        _lastAttempt = null;
        _lastAttemptLog = null;
        _keepAttemptWhenDone = false;
        var capture = _runtime.Services.Get<IFrameCapture>();
        var session = new Session(this, _runtime.Scenes.ActiveSceneName);
        _session = session;
        // Clips are drawn from the attempt's replay once it is over: nothing is captured while playing.
        if (_runtime.Services.Get<IClipRenderer>() is not null) return;
        if (capture is null)
        {
            if (!_saidNoCapture) _runtime.Log.Info("Recording: this host captures no frames, so nothing is recorded.");
            _saidNoCapture = true;
            return;
        }
        session.Capture = capture;
        capture.Begin(_settings.RecordingFramesPerSecond, _settings.RecordingWidth, frame => session.Offer(frame, _runtime.Clock.RealtimeSinceStartup));
    }

    public void StopRecording()
    {
        if (_session is not { } session) return;
        _session = null;
        if (_runtime.Services.Get<IClipRenderer>() is { } renderer)
        {
            session.Dispose(); // drawn from the replay: it never ran a worker
            renderFromReplay(renderer, session);
            return;
        }
        session.Capture?.End();
        if (session.Capture is null)
        {
            session.Dispose();
            return;
        }
        Interlocked.Increment(ref _encoding);
        session.Finish();
    }

    void renderFromReplay(IClipRenderer renderer, Session session)
    {
        // The attempt just ended in this level; an attempt cut short (a retry) has no outcome and no clip.
        var log = _runtime.Services.Get<ShotLogRecorder>()?.Last;
        if (log is null || log.Level != session.Scene) return;
        // A lost attempt keeps only its log: the clip is drawn if the player asks for it.
        if (!session.Keep)
        {
            _lastAttemptLog = (log, session.Name);
            return;
        }
        var (level, score) = (session.Level ?? "", session.Score);
        render(renderer, log, session.Name, clip =>
        {
            try { _runtime.Files.WriteText(Path.ChangeExtension(clip, ".json"), JsonSerializer.Serialize(new Dictionary<string, object> { ["level"] = level, ["score"] = score })); }
            catch (IOException e) { _runtime.Log.Warning($"Recording: the clip's details cannot be saved ({e.Message})."); }
        });
    }

    void render(IClipRenderer renderer, ShotLog log, string name, Action<string>? written = null)
    {
        Interlocked.Increment(ref _encoding);
        renderer.render(log, name, ReplayClipFramesPerSecond, Math.Max(ReplayClipMinWidth, _settings.RecordingWidth), _settings.RecordingMaxSeconds, (clip, problem) =>
        {
            if (clip is not null) written?.Invoke(clip);
            Saved(clip, problem);
        });
    }

    void Discard()
    {
        var old = _session!;
        _session = null;
        old.Capture?.End();
        old.Cancel();
    }

    public void KeepAsWin(string level, int score)
    {
        if (_session is null) return;
        _session.Keep = true;
        _session.Level = level;
        _session.Score = score;
    }

    public void KeepLastAttempt()
    {
        if (_lastAttemptLog is { } held && _runtime.Services.Get<IClipRenderer>() is { } renderer)
        {
            _lastAttemptLog = null;
            render(renderer, held.Log, held.Name);
        }
        else if (_lastAttempt is { } attempt) WriteAttempt(attempt);
        else if (isSaving) _keepAttemptWhenDone = true;
    }

    /// <summary>A lost attempt's clip waits here, unmade or unwritten, until the player keeps it or the next recording starts.</summary>
    public bool hasAttemptToKeep => _lastAttempt is not null || _lastAttemptLog is not null;

    void WriteAttempt((string Name, byte[] Gif) attempt)
    {
        _lastAttempt = null;
        try { _runtime.Files.WriteBytes(attempt.Name, attempt.Gif); }
        catch (IOException e)
        {
            _runtime.Log.Warning($"Recording: the clip cannot be saved ({e.Message}).");
            return;
        }
        Saved(attempt.Name, null, counted: false);
    }

    public void SetMetadata(string key, string value) => _metadata[key] = value;
    public void SetMetadata(string key, int value) => _metadata[key] = value;

    public void ShowSharingModal()
    {
        if (lastClip is not null) WriteMetadata(lastClip);
        if (Open(ShareTemplate)?.GetComponent<ShareClipScreen>() is { } screen) screen.show(this);
    }

    public void ShowWithPath(string path)
    {
        if (path != FeedPath)
        {
            _runtime.Log.Warning($"Recording: no view at '{path}'.");
            return;
        }
        if (Open(FeedTemplate)?.GetComponent<ClipFeedScreen>() is { } screen) screen.show(this);
    }

    Engine.Objects.GameObject? Open(string template)
    {
        if (!_runtime.Templates.Exists(template))
        {
            _runtime.Log.Warning($"Recording: no template '{template}'; the screen cannot open.");
            return null;
        }
        return _runtime.Instantiate(_runtime.Templates.Get(template));
    }

    /// <summary>The saved clips, newest first.</summary>
    public IReadOnlyList<string> clips()
    {
        var list = _runtime.Files.List(Folder, ".gif").ToList();
        list.Sort(StringComparer.Ordinal);
        list.Reverse();
        return list;
    }

    /// <summary>The level and score shared with a clip, when it was shared.</summary>
    public (string? level, int? score) clipInfo(string clip)
    {
        try
        {
            var text = _runtime.Files.ReadText(Path.ChangeExtension(clip, ".json"));
            if (text is null) return (null, null);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            string? level = root.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() : null;
            int? score = root.TryGetProperty("score", out var s) && s.TryGetInt32(out var v) ? v : null;
            return (level, score);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException) { return (null, null); }
    }

    public byte[]? readClip(string clip)
    {
        try { return _runtime.Files.ReadBytes(clip); }
        catch (IOException e)
        {
            _runtime.Log.Warning($"Recording: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens the recordings folder in the system's file browser; false when there is none.</summary>
    public bool openFolder() => _runtime.Files.OpenInFileBrowser(Folder);

    /// <summary>What the clips list shows of a clip: how long it plays, what its GIF and the MP4 beside it weigh, its first frame made small.</summary>
    public sealed record ClipFacts(double seconds, long gifBytes, long? mp4Bytes, PixelImage? thumbnail);

    /// <summary>A clip's length, sizes and thumbnail (<paramref name="thumbnailWidth"/> pixels wide); null when it cannot be read.</summary>
    public ClipFacts? clipDetails(string clip, int thumbnailWidth = 160)
    {
        var data = readClip(clip);
        if (data is null) return null;
        try
        {
            var seconds = GifDecoder.ReadSeconds(data);
            var first = GifDecoder.ReadFrames(data).FirstOrDefault()?.Image;
            var mp4 = _runtime.Files.ReadBytes(Path.ChangeExtension(clip, ".mp4"))?.LongLength;
            return new ClipFacts(seconds, data.Length, mp4, first is null ? null : Shrink(first, thumbnailWidth));
        }
        catch (GifFormatException) { return null; }
        catch (IOException) { return null; }
    }

    /// <summary>The picture scaled down to the width, each pixel the mean of those it covers.</summary>
    internal static PixelImage Shrink(PixelImage image, int width)
    {
        width = Math.Clamp(width, 1, image.Width);
        var height = Math.Max(1, (int)Math.Round((double)image.Height * width / image.Width));
        var small = new byte[width * height * 4];
        var src = image.Rgba;
        for (var y = 0; y < height; y++)
        {
            int y0 = y * image.Height / height, y1 = Math.Max(y0 + 1, (y + 1) * image.Height / height);
            for (var x = 0; x < width; x++)
            {
                int x0 = x * image.Width / width, x1 = Math.Max(x0 + 1, (x + 1) * image.Width / width);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var sy = y0; sy < y1; sy++)
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var o = (sy * image.Width + sx) * 4;
                        r += src[o];
                        g += src[o + 1];
                        b += src[o + 2];
                        a += src[o + 3];
                        n++;
                    }
                var d = (y * width + x) * 4;
                small[d] = (byte)(r / n);
                small[d + 1] = (byte)(g / n);
                small[d + 2] = (byte)(b / n);
                small[d + 3] = (byte)(a / n);
            }
        }
        return new PixelImage(width, height, small);
    }

    /// <summary>
    /// Puts the clip on the clipboard as a file (the MP4 beside it when there is one: smaller, and it plays
    /// everywhere); the file's name when it did, null where the desktop does not allow it.
    /// </summary>
    public string? copyClip(string clip)
    {
        if (_runtime.Services.Get<Engine.UI.IClipboard>() is not { } clipboard) return null;
        var mp4 = Path.ChangeExtension(clip, ".mp4");
        var file = _runtime.Files.Exists(mp4) ? mp4 : clip;
        return _runtime.Files.Locate(file) is { } full && clipboard.CopyFile(full) ? Path.GetFileName(file) : null;
    }

    /// <summary>Opens the recordings folder with the clip selected; false when the system cannot.</summary>
    public bool revealClip(string clip) => _runtime.Files.RevealInFileBrowser(clip);

    /// <summary>Where the recordings are kept, to tell the player.</summary>
    public string? folderLocation() => _runtime.Files.Locate(Folder);

    void WriteMetadata(string clip)
    {
        try { _runtime.Files.WriteText(Path.ChangeExtension(clip, ".json"), JsonSerializer.Serialize(_metadata)); }
        catch (IOException e) { _runtime.Log.Warning($"Recording: the clip's details cannot be saved ({e.Message})."); }
    }

    // Called on the main thread when a clip is made: written (a win's), or held (an attempt's, gif set).
    void Saved(string? clip, string? problem, bool counted = true, byte[]? gif = null)
    {
        if (counted) Interlocked.Decrement(ref _encoding);
        if (gif is not null && clip is not null)
        {
            _lastAttempt = (clip, gif);
            if (_keepAttemptWhenDone) WriteAttempt(_lastAttempt.Value);
            return;
        }
        // A clip can be saved with a warning: the GIF written, the MP4 beside it not.
        if (problem is not null) _runtime.Log.Warning("Recording: " + problem);
        if (clip is null) return;
        lastClip = clip;
        _runtime.Log.Info($"Recording saved: {clip}");
        Prune();
        clipSaved?.Invoke(clip);
    }

    // Only clips this recorder named are ever removed: a player's own files in the folder stay.
    void Prune()
    {
        var ours = clips().Where(IsOwnClip).ToList();
        for (var i = _settings.RecordingsKept; i < ours.Count; i++)
        {
            _runtime.Files.Delete(ours[i]);
            _runtime.Files.Delete(Path.ChangeExtension(ours[i], ".json"));
        }
    }

    /// <summary>A name as <see cref="Session"/> makes them: "recordings/20261225-050900 Level 12.gif".</summary>
    internal static bool IsOwnClip(string path) => OwnClipName().IsMatch(path);

    [System.Text.RegularExpressions.GeneratedRegex(@"^recordings/\d{8}-\d{6} [\p{L}\p{Nd} _]+\.gif$")]
    private static partial System.Text.RegularExpressions.Regex OwnClipName();

    /// <summary>One recording: frames are reduced on a worker as they come and the latest ones kept.</summary>
    /// <remarks>Disposed by its worker when that ends, or by the owner when it never ran one.</remarks>
    sealed class Session : IDisposable
    {
        readonly LocalRecorder _owner;
        readonly string _name;
        readonly Channel<(PixelImage Frame, double Time)> _incoming =
            Channel.CreateBounded<(PixelImage, double)>(new BoundedChannelOptions(8) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        readonly CancellationTokenSource _cancel = new();
        readonly Lock _gate = new();
        readonly int _maxFrames;
        Task? _worker;
        bool _disposed;

        public Session(LocalRecorder owner, string scene)
        {
            _owner = owner;
            Scene = scene;
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var safe = new string(scene.Select(c => char.IsLetterOrDigit(c) || c == ' ' ? c : '_').ToArray()).Trim();
            _name = $"{Folder}/{stamp} {(safe.Length > 0 ? safe : "clip")}.gif";
            _maxFrames = Math.Max(1, (int)(owner._settings.RecordingMaxSeconds * owner._settings.RecordingFramesPerSecond));
        }

        public IFrameCapture? Capture;
        public string Scene { get; }
        public string Name => _name;
        // Set on the main thread before the stop; read by the worker after it.
        public volatile bool Keep;
        public string? Level;
        public int Score;

        public void Offer(PixelImage frame, double time)
        {
            _worker ??= Task.Run(Work);
            _incoming.Writer.TryWrite((frame, time));
        }

        public void Finish()
        {
            _incoming.Writer.TryComplete();
            _worker ??= Task.Run(Work);
        }

        public void Cancel()
        {
            lock (_gate)
            {
                if (!_disposed) _cancel.Cancel();
            }
            _incoming.Writer.TryComplete();
            if (_worker is null) Dispose();
        }

        public void Dispose()
        {
            lock (_gate)
            {
                if (_disposed) return;
                _disposed = true;
                _cancel.Dispose();
            }
        }

        async Task Work()
        {
            var kept = new Queue<(IndexedFrame Frame, double Time)>();
            // One quantizer for the clip: a still background keeps its colours, so each frame stores only what moved.
            var quantizer = new ClipQuantizer();
            string? problem = null;
            string? saved = null;
            byte[]? attempt = null;
            try
            {
                await foreach (var (frame, time) in _incoming.Reader.ReadAllAsync(_cancel.Token))
                {
                    kept.Enqueue((quantizer.Quantize(frame), time));
                    Capture?.Recycle(frame); // its pixels are read; the capture may fill them again
                    if (kept.Count > _maxFrames) kept.Dequeue();
                }
                if (kept.Count > 0)
                {
                    var frames = kept.ToArray();
                    var nominal = 100 / Math.Max(1, _owner._settings.RecordingFramesPerSecond);
                    using var ms = new MemoryStream();
                    var gif = new GifEncoder(ms, frames[0].Frame.Width, frames[0].Frame.Height);
                    for (var i = 0; i < frames.Length; i++)
                    {
                        var f = frames[i].Frame;
                        if (f.Width != gif.Width || f.Height != gif.Height) continue; // the window changed size mid-clip
                        f.DelayCentiseconds = i + 1 < frames.Length
                            ? Math.Clamp((int)Math.Round((frames[i + 1].Time - frames[i].Time) * 100), 2, 100)
                            : nominal;
                        gif.AddFrame(f);
                    }
                    gif.Finish();
                    saved = _name;
                    if (Keep)
                    {
                        _owner._runtime.Files.WriteBytes(_name, ms.ToArray());
                        _owner._runtime.Files.WriteText(Path.ChangeExtension(_name, ".json"), JsonSerializer.Serialize(new Dictionary<string, object>
                        {
                            ["level"] = Level ?? "",
                            ["score"] = Score,
                        }));
                    }
                    else attempt = ms.ToArray();
                }
            }
            catch (OperationCanceledException) { }
            catch (IOException e) { problem = $"the clip cannot be saved ({e.Message})."; }
            catch (Exception e) { problem = $"the clip could not be made ({e.GetType().Name}: {e.Message})."; }
            bool cancelled;
            lock (_gate) cancelled = _cancel.IsCancellationRequested;
            Dispose();
            // A discarded recording was never counted as saving and reports nothing.
            if (cancelled) return;
            var p = problem;
            var s = saved;
            var a = attempt;
            _owner._runtime.Post(() => _owner.Saved(s, p, gif: a));
        }
    }
}
