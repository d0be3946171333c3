using System.Diagnostics;
using System.Runtime.InteropServices;
using Dozzle.Desktop.Art;
using Dozzle.Desktop.Drawing;
using Dozzle.Desktop.Input;
using Dozzle.Desktop.Scripting;
using Dozzle.Desktop.View;
using Dozzle.Desktop.Window;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Raylib_cs;

namespace Dozzle.Desktop;

/// <summary>
/// The desktop game: a raylib window showing the runtime's 16:9 view letterboxed, the mouse and keys fed
/// to the engine, sound on the audio device. Initialise; loop { input; frame; draw }; shut down.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Shutdown disposes them; the host lives as long as the process.")]
public sealed partial class DesktopHost
{
    const string Title = "Dozzle Mouse";

    readonly HostOptions _options;
    readonly InputReader _input = new();
    readonly Action<TimeSpan> _wakeOnInput;
    Composition _game = null!;
    Replays.WindowReplayScreen _replays = null!;
    Replays.ReplayClipRenderer _clips = null!;
    Engine.Runtime.GameRuntime? _clipToPrepare;
    DrawKit _kit = null!;
    FrameDrawer _drawer = null!;
    FrameGrabber _grabber = null!;
    InputScript? _script;
    int _windowWidth;
    int _windowHeight;
    string? _configFolder;
    readonly MemoryLogSink _settingsLog = new();
    GameView _view;
    float _framebufferScale = 1f;
    bool _unstretch;
    bool _showOverlay;
    bool _prepareFrame;
    double? _noticeUntil; // when the banner goes, in real seconds
    int _frameRate = -1;
    long _frames;
    HostSettings _initialSettings = HostSettings.Defaults;
    HostSettingsService _settings = null!;
    FramePacer _pacer = null!;
    Bench.IdleProbe? _idleProbe;
    StartScreenArt _startArt = null!;

    DesktopHost(HostOptions options)
    {
        _options = options;
        _showOverlay = options.Overlay;
        _wakeOnInput = _input.WaitForInput;
        (_windowWidth, _windowHeight) = (options.Width, options.Height);
    }

    /// <summary>Runs the game until the window closes or the game quits; the process exit code.</summary>
    public static int Run(HostOptions options) => new DesktopHost(options).Run();

    int Run()
    {
        if (!Initialise()) return 1;
        // SIGTERM and SIGINT end the game as closing the window does: settings saved, progress given its last chance.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        var exitCode = 0;
        var clock = Stopwatch.StartNew();
        _pacer = new FramePacer(clock);
        var last = clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && !_game.Runtime.QuitRequested && !_stopSignalled)
        {
            if (PausedForFocus())
            {
                // The game stands still until the window has the focus again; the lost time is not played.
                Raylib.PollInputEvents();
                Thread.Sleep(50);
                last = clock.Elapsed.TotalSeconds;
                if (_idleProbe?.Tick(Raylib.IsWindowMinimized() || _options.Minimised) == true) break;
                continue;
            }
            var now = clock.Elapsed.TotalSeconds;
            // A screenshot run steps 1/60 s a frame, so the same frame count shows the same picture.
            var frameSeconds = _frames == 0 || _options.ScreenshotFile is not null || _script is not null ? 1.0 / 60.0 : now - last;
            last = now;

            var watching = _replays.Active;
            if (watching is not null)
            {
                // The replay has the input; the game waits behind it with none.
                UpdateView();
                watching.Runtime.Input.ScreenWidth = _view.Width;
                watching.Runtime.Input.ScreenHeight = _view.Height;
                _input.Read(watching.Runtime.Input, _view, _framebufferScale);
                _game.Runtime.Input.BeginFrame(_game.Runtime.Input.PointerPosition, false);
                _replays.Frame(frameSeconds);
            }
            else if (_script?.BeforeFrame(_frames, _game.Runtime) != true) ReadInput();
            var idleMenu = watching is null && IsIdleMenu(now);
            _game.Runtime.HoldLoopingAnimations = idleMenu;
            var restingLevel = watching is null && IsRestingLevel(now);
            if (_frames == 0) StartupTrace.Mark("first input read");
            _game.Runtime.RunFrame(frameSeconds);
            if (_frames == 0) StartupTrace.Mark("first frame run");
            if (_noticeUntil is { } until && _game.Runtime.Clock.RealtimeSinceStartup >= until)
            {
                _drawer.Banner = null;
                _noticeUntil = null;
            }
            _game.Audio?.Update();
            ApplyFrameRate(idleMenu ? IdleMenuFrameRate : restingLevel ? RestingLevelFrameRate : 0);

            // The idle benchmark's --minimised stands in for a window manager, which a virtual screen lacks.
            if ((Raylib.IsWindowMinimized() || _options.Minimised && _frames > 0) && _options.ScreenshotFile is null)
            {
                // Nothing to see: keep the game going at a gentle pace without drawing. A sleep, as raylib's
                // own wait spins for part of the time.
                Raylib.PollInputEvents();
                Thread.Sleep(50);
                if (_idleProbe?.Tick(true) == true) break;
                continue;
            }
            if (idleMenu && ShowsTheSame())
            {
                // The window still shows this very picture: nothing to draw, only the events to read.
                Raylib.PollInputEvents();
                if (_idleProbe?.Tick(false) == true) break;
                _pacer.Wait(_wakeOnInput);
                continue;
            }
            if (restingLevel && now - _lastDrawn < RestingLevelDrawSeconds)
            {
                // The picture on screen stays a little longer; the events are read all the same.
                Raylib.PollInputEvents();
                if (_idleProbe?.Tick(false) == true) break;
                _pacer.Wait(_wakeOnInput);
                continue;
            }
            _lastDrawn = now;
            var drawStarted = clock.Elapsed.TotalSeconds;
            // Clips are drawn offscreen between the window's frames, a few clip frames at a time.
            if (_clipToPrepare is { } clip)
            {
                _drawer.Prepare(clip, _view);
                _clipToPrepare = null;
            }
            _clips.Pump(_drawer, _view, now);
            var shown = _replays.Active?.Runtime ?? _game.Runtime;
            if (_prepareFrame)
            {
                if (_frames == 0) _kit.Images.Ahead = _startArt.Take;
                _drawer.Prepare(shown, _view);
                _prepareFrame = false;
                if (_frames == 0)
                {
                    _kit.Images.Ahead = null;
                    _startArt.Remember(_kit.Images.LastGathered);
                    StartupTrace.Mark("first frame prepared");
                }
            }
            Raylib.BeginDrawing();
            if (_unstretch) Unstretch();
            _drawer.Draw(shown, _view, _framebufferScale, now, _showOverlay);
            _grabber.AfterDraw(_view);
            if (_script?.PendingShot is { } shot && !SaveScreenshot(shot)) exitCode = 1;
            if (_options.ScreenshotFile is { } file && _frames + 1 >= _options.Frames)
            {
                exitCode = SaveScreenshot(file) ? 0 : 1;
                Raylib.EndDrawing();
                break;
            }
            if (_frames == 0)
            {
                StartupTrace.Mark("first frame drawn");
                StartupTrace.Threads();
            }
            Raylib.EndDrawing();
            _drawer.Overlay.Record(frameSeconds * 1000.0, (clock.Elapsed.TotalSeconds - drawStarted) * 1000.0);
            if (_frames++ == 0) OnFirstFrame();
            if (_options.StartupProbe) break;
            if (_idleProbe?.Tick(false) == true) break;
            // An idle menu's slow frames end early when the player presses something.
            _pacer.Wait(idleMenu || restingLevel ? _wakeOnInput : null);
        }
        // A clip still being drawn is finished first: closing the game does not lose it.
        _clips.Flush(_drawer, _view, runtime => _drawer.Prepare(runtime, _view), TimeSpan.FromSeconds(20), clock.Elapsed.TotalSeconds);
        _game.Runtime.RunFrame(0);
        StartupTrace.Mark("loop left");
        Shutdown();
        StartupTrace.Mark("shut down");
        return exitCode;
    }

    volatile bool _stopSignalled;

    void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends at its next turn and shuts down in order
        _stopSignalled = true;
    }
}
