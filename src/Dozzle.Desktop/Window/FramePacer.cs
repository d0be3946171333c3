using System.Diagnostics;

namespace Dozzle.Desktop.Window;

/// <summary>
/// Holds the loop to a frame cap by sleeping, not spinning, so a capped frame leaves the core idle. With
/// vsync working the swap has already waited and the pacer finds nothing left to wait for.
/// </summary>
public sealed class FramePacer(Stopwatch clock)
{
    double _next;

    public int Cap { get; set; }

    /// <summary>The cap in force: the scene's own frame rate, else the player's, else the display's refresh, else 60.</summary>
    public static int EffectiveCap(int sceneTarget, int playerCap, int displayRefresh) =>
        sceneTarget > 0 ? sceneTarget : playerCap > 0 ? playerCap : displayRefresh > 0 ? displayRefresh : 60;

    /// <summary>
    /// Sleeps until the next frame is due; a frame that ran late starts a new schedule rather than hurrying.
    /// <paramref name="sleepUntilInput"/>, when given, sleeps instead and may end early: the next frame then
    /// comes at once and starts a new schedule.
    /// </summary>
    public void Wait(Action<TimeSpan>? sleepUntilInput = null)
    {
        if (Cap <= 0) return;
        var period = 1.0 / Cap;
        var now = clock.Elapsed.TotalSeconds;
        _next = now - _next > period || _next == 0 ? now + period : _next + period;
        var rest = _next - now;
        if (rest <= 0.0005) return;
        if (sleepUntilInput is null)
        {
            Thread.Sleep(TimeSpan.FromSeconds(rest));
            return;
        }
        sleepUntilInput(TimeSpan.FromSeconds(rest));
        var woke = clock.Elapsed.TotalSeconds;
        if (woke < _next - 0.001) _next = woke;
    }
}
