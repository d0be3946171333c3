using System.Collections.Concurrent;
using Dozzle.Desktop.View;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Rendering;
using Raylib_cs;

namespace Dozzle.Desktop.Drawing;

/// <summary>
/// The window's frame capture for recordings: a few times a second of real time the drawn game view (without
/// the bars) is read back, scaled down and handed to the recorder. The host calls <see cref="AfterDraw"/>
/// before it presents the frame.
/// </summary>
public sealed class FrameGrabber : IFrameCapture
{
    readonly Func<double> _clock;
    // Frames handed back by the recorder's worker; reused when the size still fits.
    readonly ConcurrentQueue<PixelImage> _spare = new();
    Action<PixelImage>? _onFrame;
    double _interval;
    double _next;
    int _maxWidth;

    public FrameGrabber(Func<double> realSeconds) => _clock = realSeconds;

    public bool IsCapturing => _onFrame is not null;

    public void Begin(int framesPerSecond, int maxWidth, Action<PixelImage> onFrame)
    {
        _onFrame = onFrame;
        _interval = 1.0 / Math.Max(1, framesPerSecond);
        _maxWidth = Math.Max(16, maxWidth);
        _next = _clock();
    }

    public void End() => _onFrame = null;

    public void Recycle(PixelImage frame)
    {
        if (_spare.Count < 8) _spare.Enqueue(frame);
    }

    PixelImage Rent(int width, int height)
    {
        while (_spare.TryDequeue(out var image))
            if (image.Width == width && image.Height == height) return image;
        return new PixelImage(width, height);
    }

    /// <summary>Grabs the view if a frame is due; called with the frame drawn and not yet presented.</summary>
    public unsafe void AfterDraw(GameView view)
    {
        if (_onFrame is not { } onFrame) return;
        var now = _clock();
        if (now < _next) return;
        _next = Math.Max(_next + _interval, now);

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageCrop(ref image, new Rectangle(view.X, view.Y, view.Width, view.Height));
            var w = Math.Min(_maxWidth, view.Width);
            var h = Math.Max(1, (int)Math.Round(view.Height * (w / (double)view.Width)));
            Raylib.ImageResize(ref image, w, h);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var frame = Rent(w, h);
            new ReadOnlySpan<byte>(image.Data, frame.Rgba.Length).CopyTo(frame.Rgba);
            onFrame(frame);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
