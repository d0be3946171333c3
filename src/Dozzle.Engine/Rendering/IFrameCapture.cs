using Dozzle.Engine.Assets;

namespace Dozzle.Engine.Rendering;

/// <summary>
/// Grabs the drawn game view for a recording; a desktop host provides it through the runtime's services,
/// headless runs have none. Frames arrive on the main thread after the frame is drawn, scaled down to at most
/// the asked width; each is a new image the receiver may keep and hand to another thread.
/// </summary>
public interface IFrameCapture
{
    /// <summary>Starts delivering about <paramref name="framesPerSecond"/> frames a second of real time.</summary>
    void Begin(int framesPerSecond, int maxWidth, Action<PixelImage> onFrame);

    /// <summary>Stops delivering; a capture that is not running ignores it.</summary>
    void End();

    bool IsCapturing { get; }
}
