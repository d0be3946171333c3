using Dozzle.Engine.Assets;
using Dozzle.Engine.Media;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// Plays a GIF clip on its object's image widget, in real time and over and over, decoding one frame at a
/// time so a long clip never sits in memory whole.
/// </summary>
public sealed class GifPlayer : Component
{
    UiImage? _image;
    PixelImage? _pixels;
    byte[]? _data;
    IEnumerator<GifFrame>? _frames;
    float _wait;
    int _shown;

    /// <summary>Why the last clip could not be played, or null.</summary>
    public string? error { get; private set; }
    public bool isPlaying => _frames is not null;
    public int framesShown => _shown;

    protected override void Awake() => _image = GetComponent<UiImage>();

    public bool play(byte[] gif)
    {
        stop();
        try
        {
            var (w, h) = GifDecoder.ReadSize(gif);
            if (w <= 0 || h <= 0) throw new GifFormatException("the picture has no size");
            _pixels = new PixelImage(w, h);
            _data = gif;
            if (_image is not null) _image.Sprite = Sprite.FromPixels("clip", _pixels);
            _frames = GifDecoder.ReadFrames(gif).GetEnumerator();
            error = null;
            _wait = 0f;
            if (!Advance()) return false;
            return true;
        }
        catch (GifFormatException e)
        {
            Fail(e.Message);
            return false;
        }
    }

    public void stop()
    {
        _frames?.Dispose();
        _frames = null;
        _data = null;
        _shown = 0;
    }

    protected override void Update()
    {
        if (_frames is null) return;
        _wait -= Time.UnscaledDeltaTime;
        // One frame per update at most: a stalled game does not fast-forward the clip.
        if (_wait <= 0f) Advance();
    }

    bool Advance()
    {
        try
        {
            if (!_frames!.MoveNext())
            {
                if (_shown == 0) { Fail("the clip holds no frame"); return false; }
                _frames.Dispose();
                _frames = GifDecoder.ReadFrames(_data!).GetEnumerator();
                if (!_frames.MoveNext()) { Fail("the clip holds no frame"); return false; }
            }
        }
        catch (GifFormatException e)
        {
            // A clip cut short plays the frames it has.
            if (_shown == 0) { Fail(e.Message); return false; }
            _frames = GifDecoder.ReadFrames(_data!).GetEnumerator();
            _wait = 0.2f;
            return true;
        }
        var frame = _frames.Current;
        _pixels!.CopyFrom(frame.Image.Rgba);
        _shown++;
        _wait = Math.Max(2, frame.DelayCentiseconds) / 100f;
        return true;
    }

    void Fail(string message)
    {
        error = message;
        stop();
        if (_image is not null) _image.Sprite = null;
    }
}
