namespace Dozzle.Game;

/// <summary>
/// Makes a level's clip from the attempt's shot log: the level played again from its start, drawn off the
/// frame loop, so play never waits for it. A host that can draw provides it; without one the recorder
/// captures the view as it plays.
/// </summary>
public interface IClipRenderer
{
    /// <summary>
    /// Renders the log into the data-folder path (a GIF, and beside it an MP4 when the host can), at
    /// <paramref name="framesPerSecond"/> and <paramref name="width"/> pixels wide, the last
    /// <paramref name="maxSeconds"/> of it at most. <paramref name="done"/> runs on the main thread with the
    /// path saved, or null and the reason.
    /// </summary>
    void render(ShotLog log, string clipPath, int framesPerSecond, int width, float maxSeconds, Action<string?, string?> done);
}
