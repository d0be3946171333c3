using Dozzle.Desktop.Drawing;
using Dozzle.Desktop.Window;
using Raylib_cs;

namespace Dozzle.Desktop;

// When to run, draw or wait: the frame cap, idle menus, resting levels, a window without the focus.
public sealed partial class DesktopHost
{
    bool _wasFocused;
    bool _pausedForFocus;
    double _lastActive;
    readonly FrameFingerprint _fingerprint = new();
    long? _lastFingerprint;
    const double MenuIdleSeconds = 2.0;
    /// <summary>A menu nobody has touched for a while redraws this often (a press wakes it at once): its animations go on, gently.</summary>
    const int IdleMenuFrameRate = 10;
    /// <summary>A level left alone with nothing moving still reads its input and runs this often, so a touch wakes it at once.</summary>
    const int RestingLevelFrameRate = 30;
    /// <summary>
    /// It draws only this often: the mouse's breathing (a 2.4 s swell of a few pixels) moves under a pixel between
    /// two pictures, its sleep symbols drift a few. Every picture costs the software rasteriser as much as a frame in play.
    /// </summary>
    const double RestingLevelDrawSeconds = 1.0 / 3.0;
    double _lastDrawn;

    /// <summary>The frame cap, held to <paramref name="idleRate"/> when that is not 0.</summary>
    void ApplyFrameRate(int idleRate)
    {
        // --fps holds every run to its rate; screenshots and scripts otherwise run as fast as they can.
        var paced = _options.ScreenshotFile is null && _script is null && !_options.Bench;
        var wanted = _options.Fps > 0 ? _options.Fps
            : !paced ? 0
            : FramePacer.EffectiveCap(_game.Runtime.TargetFrameRate, _settings.Current.FrameCap, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (idleRate > 0) wanted = wanted == 0 ? idleRate : Math.Min(wanted, idleRate);
        if (wanted == _frameRate) return;
        _frameRate = wanted;
        _pacer.Cap = wanted;
    }

    /// <summary>A menu (no board) nobody has touched for a while, in a normal run.</summary>
    bool IsIdleMenu(double now)
    {
        if (_input.Active || _prepareFrame || Raylib.IsWindowResized()) _lastActive = now;
        var idle = _options.ScreenshotFile is null && _script is null && !_options.Bench
            && _game.Runtime.MainCamera is null && now - _lastActive > MenuIdleSeconds;
        if (!idle) _lastFingerprint = null;
        return idle;
    }

    /// <summary>A level nobody has touched for a while in which no body moved in the last step, in a normal run.</summary>
    bool IsRestingLevel(double now) =>
        _options.ScreenshotFile is null && _script is null && !_options.Bench && _game.Runtime.MainCamera is not null
        && now - _lastActive > MenuIdleSeconds && _game.Runtime.Physics.IsAtRest;

    bool ShowsTheSame()
    {
        var print = _showOverlay || _drawer.Notice is not null ? null : _fingerprint.Of(_game.Runtime);
        var same = print is not null && print == _lastFingerprint;
        _lastFingerprint = print;
        return same;
    }

    /// <summary>True while the player wants the game held and the window has lost the focus it once had.</summary>
    bool PausedForFocus()
    {
        // Not before the first frame: the window would stay blank until it got the focus back.
        if (_options.ScreenshotFile is not null || _script is not null || _options.Bench || _frames == 0) return false;
        var focused = Raylib.IsWindowFocused();
        if (focused) _wasFocused = true;
        var paused = _settings.Current.PauseWhenUnfocused && _wasFocused && !focused;
        if (paused != _pausedForFocus)
        {
            _pausedForFocus = paused;
            _game.Audio?.SetPaused(paused);
        }
        return paused;
    }
}
