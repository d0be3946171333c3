using Dozzle.Engine.Assets;

namespace Dozzle.Engine.Rendering;

/// <summary>
/// Grabs the drawn game view for a recording; a desktop host provides it through the runtime's services,
/// headless runs have none. Frames arrive on the main thread after the frame is drawn, scaled down to at most
/// the asked width; each is the receiver's to keep and hand to another thread, and to give back with
/// <see cref="Recycle"/> (from any thread) once read, so the capture can reuse its pixels instead of making
/// a large new buffer a few times a second.
/// </summary>
public interface IFrameCapture
{
    /// <summary>Starts delivering about <paramref name="framesPerSecond"/> frames a second of real time.</summary>
    void Begin(int framesPerSecond, int maxWidth, Action<PixelImage> onFrame);

    /// <summary>Stops delivering; a capture that is not running ignores it.</summary>
    void End();

    bool IsCapturing { get; }

    /// <summary>Hands a delivered frame back for reuse; a frame never handed back is simply collected.</summary>
    void Recycle(PixelImage frame) { }
}
