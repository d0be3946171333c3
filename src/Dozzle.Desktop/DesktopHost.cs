using System.Diagnostics;
using System.Runtime.InteropServices;
using Dozzle.Desktop.Art;
using Dozzle.Desktop.Drawing;
using Dozzle.Desktop.Input;
using Dozzle.Desktop.Scripting;
using Dozzle.Desktop.View;
using Dozzle.Desktop.Window;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Rendering;
using Raylib_cs;

namespace Dozzle.Desktop;

/// <summary>
/// The desktop game: a raylib window showing the runtime's 16:9 view letterboxed, the mouse and keys fed
/// to the engine, sound on the audio device. Initialise; loop { input; frame; draw }; shut down.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Shutdown disposes them; the host lives as long as the process.")]
public sealed class DesktopHost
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

    const double NoticeSeconds = 6;

    bool Initialise()
    {
        // The game (store, sound, first scene) is made on a pool thread while this one opens the window:
        // each takes about a tenth of a second, and the scene's images start being read before the window is up.
        var content = Game.GameContent.Locate(_options.ContentDir);
        VectorArt.WarmUp(content);
        StartupTrace.Mark("initialise: warm-up queued");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var remembered = LoadWindowSettings();
        if (remembered is not null && !_options.SizeGiven) (_windowWidth, _windowHeight) = (remembered.Width, remembered.Height);
        var asked = (_windowWidth, _windowHeight);
        (_windowWidth, _windowHeight) = WindowSettings.FitToMonitor(_windowWidth, _windowHeight, 0, 0);
        _initialSettings = (remembered ?? new WindowSettings()).ToHost() with { Width = _windowWidth, Height = _windowHeight };
        var game = Task.Run(PrepareGame);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!_options.Bench && _initialSettings.FrameCap == 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        StartupTrace.Mark("window settings read");
        // The monitor's size is known only once the window is up: a larger ask opens at a common screen's size first.
        Raylib.InitWindow(Math.Min(_windowWidth, 1920), Math.Min(_windowHeight, 1080), Title);
        StartupTrace.Mark("window open");
        string? trimmed = null;
        // macOS scales its own framebuffer; elsewhere a window the system made smaller than asked is drawn unstretched.
        if (Raylib.IsWindowReady() && !OperatingSystem.IsMacOS() && WindowFit.Trimmed(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Raylib.GetWindowScaleDPI()) is { } got)
        {
            trimmed = $"The window opened at {got.Width}x{got.Height}, smaller than the {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} asked.";
            _unstretch = true;
            var dpi = Raylib.GetWindowScaleDPI();
            Raylib.SetMouseScale(1f / Math.Max(dpi.X, 0.01f), 1f / Math.Max(dpi.X, 0.01f));
            (_windowWidth, _windowHeight) = got;
            asked = got;
        }
        // The atlas's first page is made while the first scene is still loading.
        var atlas = new TextureAtlas();
        if (Raylib.IsWindowReady()) atlas.OpenFirstPage();
        StartupTrace.Mark("atlas page");
        var (art, notice) = game.GetAwaiter().GetResult();
        StartupTrace.Mark("game ready");
        var log = _game.Log;
        foreach (var (_, message) in _settingsLog.Lines) log.Warning(message);
        if (trimmed is not null) log.Info(trimmed);
        if (_options.InputLog) _game.Runtime.Ui.Clicked += w => _game.Log.Info($"input: frame {_frames} clicked {w.GameObject.Transform.Path}");
        if (_configFolder is not null) ControlsFile.Attach(_configFolder, _game.Runtime.Input.Bindings, log);
        log.Info(_input.ButtonEventSource is { } source ? $"Mouse buttons are read from {source}." : "Mouse buttons are read once a frame.");
        if (!Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (no usable display or OpenGL driver).");
            _game.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            return false;
        }
        FitWindowToMonitor(asked, log);
        Raylib.SetWindowMinSize(320, 180);
        if (_initialSettings.Mode != WindowMode.Window) WindowModes.Switch(_initialSettings.Mode, _windowWidth, _windowHeight);
        // The size the monitor allowed, before the settings are watched: nothing to apply or save yet.
        _settings.Apply(_settings.Current with { Width = _windowWidth, Height = _windowHeight });
        _settings.Changed += ApplySettings;
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        UpdateView();

        StartupTrace.Mark("window fitted");
        _kit = new DrawKit(_game.Runtime.Content, art, log, atlas);
        StartupTrace.Mark("draw kit");
        _game.Runtime.Services.Register<Engine.UI.ITextMetrics>(new Text.GlyphTextMetrics(_kit));
        _game.Runtime.Services.Register<Engine.UI.IClipboard>(new Text.RaylibClipboard());
        _drawer = new FrameDrawer(_kit) { Notice = notice };
        if (_game.StoreNotice is { } storeNotice)
        {
            _drawer.Banner = storeNotice;
            _noticeUntil = NoticeSeconds;
        }
        StartupTrace.Mark("initialised");
        _prepareFrame = true;
        return true;
    }

    void FitWindowToMonitor((int Width, int Height) asked, Logger log)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = WindowSettings.FitToMonitor(_windowWidth, _windowHeight, mw, mh);
        if ((w, h) != asked)
            log.Warning($"A window of {asked.Width}x{asked.Height} does not fit the screen ({mw}x{mh}); it opens at {w}x{h}.");
        (_windowWidth, _windowHeight) = (w, h);
        if ((w, h) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(w, h);
    }

    /// <summary>Everything that needs no window: the composition, the sound device, the first scene.</summary>
    (VectorArt Art, string? Notice) PrepareGame()
    {
        var view = GameView.Fit(_windowWidth, _windowHeight);
        _game = Composition.Create(_options, view.Width, view.Height);
        StartupTrace.Mark("composition made");
        _game.Log.Info($"Dozzle Mouse starting; content in {_game.Runtime.Content.RootDirectory}");
        _grabber = new FrameGrabber(() => _game.Runtime.Clock.RealtimeSinceStartup);
        _game.Runtime.Services.Register<IFrameCapture>(_grabber);
        _game.Runtime.Texts.SystemLanguage = SystemLanguage.Detect();
        _settings = new HostSettingsService(_game.Runtime, _initialSettings);
        _game.Runtime.Services.Register(_settings);
        // A scripted or screenshot run is paced by its frames, so waits in real time match the frames too.
        if (_options.ScriptFile is not null || _options.ScreenshotFile is not null) _game.Runtime.Clock.RealTimeSource = null;
        if (_options.ScriptFile is { } scriptFile)
        {
            (_script, var problem) = InputScript.Load(scriptFile);
            if (problem is not null) _game.Log.Error(problem + " The game runs without it.");
        }
        var audio = Sound.AudioDeviceOpener.Open();
        StartupTrace.Mark("audio device");
        _game.UseAudio(audio);
        var art = new VectorArt(_game.Runtime.Content, _game.Runtime.Assets);
        // What the first screen drew last time is rasterised while the window opens and the first scene loads.
        _startArt = new StartScreenArt(_game.Runtime.Files);
        _startArt.Start(art.Rasterize);
        _game.Runtime.Scenes.Loaded += _ =>
        {
            SceneArt.Prefetch(_game.Runtime, art);
            _prepareFrame = true;
        };
        _replays = new Replays.WindowReplayScreen(_game.Runtime);
        _replays.Started += watch =>
        {
            SceneArt.Prefetch(watch.Runtime, art);
            _prepareFrame = true;
        };
        _game.Runtime.Services.Register<Game.IReplayScreen>(_replays);
        _clips = new Replays.ReplayClipRenderer(_game.Runtime, _game.Log);
        _clips.Started += runtime =>
        {
            SceneArt.Prefetch(runtime, art);
            _clipToPrepare = runtime;
        };
        _game.Runtime.Services.Register<Game.IClipRenderer>(_clips);
        StartupTrace.Mark("first scene next");
        return (art, _game.LoadFirstScene(_options.Scene));
    }

    void ReadInput()
    {
        UpdateView();
        _input.Read(_game.Runtime.Input, _view, _framebufferScale);
        var keys = _game.Runtime.Input.Bindings;
        if (_input.WasPressed(keys.KeyOf(Game.GameActions.Fullscreen)))
        {
            var s = _settings.Current;
            _settings.Apply(s with { Mode = s.Mode == WindowMode.Window ? WindowMode.Borderless : WindowMode.Window });
        }
        if (_input.WasPressed(keys.KeyOf(Game.GameActions.Overlay))) _showOverlay = !_showOverlay;
        if (_input.GamepadChange is { } change) _game.Log.Info(change);
        if (_options.InputLog) LogInput();
    }

    void LogInput()
    {
        var input = _game.Runtime.Input;
        if (!input.PointerPressed && !input.PointerReleased && _input.Pressed.Count == 0) return;
        var what = (input.PointerPressed ? " press" : "") + (input.PointerReleased ? " release" : "")
            + (_input.Pressed.Count > 0 ? " keys " + string.Join(',', _input.Pressed) : "");
        _game.Log.Info($"input: frame {_frames}{what}");
    }

    void UpdateView()
    {
        var screenWidth = Math.Max(1, Raylib.GetScreenWidth());
        var renderWidth = Raylib.GetRenderWidth();
        var renderHeight = Raylib.GetRenderHeight();
        _framebufferScale = renderWidth > 0 ? (float)renderWidth / screenWidth : 1f;
        _view = GameView.Fit(renderWidth, renderHeight);
        _game.Runtime.Input.ScreenWidth = _view.Width;
        _game.Runtime.Input.ScreenHeight = _view.Height;
    }

    /// <summary>
    /// Raylib draws every frame through the stretch from the size it asked for to the framebuffer the window
    /// opened with; where the system cut the window down, that stretch is replaced by the framebuffer's own
    /// scale, so the picture fills the window.
    /// </summary>
    void Unstretch()
    {
        Rlgl.LoadIdentity();
        Rlgl.Scalef(_framebufferScale, _framebufferScale, 1f);
    }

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

    /// <summary>Window mode, size and frame cap from the settings screen; the volumes are the engine's, the file is kept at exit.</summary>
    void ApplySettings(HostSettings s)
    {
        WindowModes.Switch(s.Mode, s.Width, s.Height);
        if (s.Mode == WindowMode.Window) (_windowWidth, _windowHeight) = (s.Width, s.Height);
        // Vsync holds frames to the display's refresh; a cap of the player's own needs it off.
        if (s.FrameCap == 0 && !_options.Bench) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (_configFolder is not null) WindowSettings.From(s).Save(_configFolder, _game.Log);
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

    void OnFirstFrame()
    {
        var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _game.Log.Debug($"First frame presented {sinceStart:0} ms after the process started.");
        if (_options.StartupProbe) Bench.StartupBench.Report(sinceStart);
        if (_options.IdleProbeSeconds > 0) _idleProbe = new Bench.IdleProbe(_options.IdleProbeSeconds);

        // The probe leaves at its first frame: the work below would only compete with its exit.
        if (_options.StartupProbe) return;
        SetIcon();
        // What the first screen did not need is read and rendered now, in the background.
        _kit.Art.Prefetch(SceneArt.AllImageNames(_game.Runtime.Content));
        _game.PrewarmSounds();
        // The first level's code is compiled in the background while the menus show, so entering it does not stall.
        if (!_options.Bench)
            CodeWarmUp.Start(_game.Runtime.Content, Game.GameSetup.Register, Game.SceneNames.Level(1));
    }

    /// <summary>The emblem as the window's icon (the art is premultiplied; window icons are not).</summary>
    unsafe void SetIcon()
    {
        const int side = 64;
        if (_kit.Art.Rasterize("logo_emblem", side, side) is not { } pixels) return;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a is 0 or 255) continue;
            for (var c = 0; c < 3; c++) pixels[i + c] = (byte)Math.Min(255, pixels[i + c] * 255 / a);
        }
        fixed (byte* p = pixels)
            Raylib.SetWindowIcon(new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    bool SaveScreenshot(string file)
    {
        // Read the frame before it is presented: after the swap the back buffer's content is undefined.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full))
            {
                _game.Log.Info($"Screenshot saved: {full} ({image.Width}x{image.Height}, frame {_frames + 1})");
                return true;
            }
            _game.Log.Error($"The screenshot could not be written to {full}.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _game.Log.Error($"The screenshot could not be written to {file}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The remembered window size and mode for a normal run, or null (scripted runs, no config folder).</summary>
    WindowSettings? LoadWindowSettings()
    {
        if (!_options.RemembersWindow) return null;
        try { _configFolder = DataFolders.Config(Game.GameContent.Folders, _options.DataDir); }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _settingsLog.Write(LogLevel.Warning, $"No config folder, so the window's size is not remembered: {e.Message}");
            return null;
        }
        return WindowSettings.Load(_configFolder, new Logger(false, _settingsLog));
    }

    void SaveWindowSettings()
    {
        if (_configFolder is null) return;
        var mode = WindowModes.Current();
        // The size kept is the windowed one: full screen comes back as full screen over that window.
        var (w, h) = mode != WindowMode.Window ? (_windowWidth, _windowHeight) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowSettings.From(_settings.Current with { Mode = mode, Width = w, Height = h }).Save(_configFolder, _game.Log);
    }

    void Shutdown()
    {
        SaveWindowSettings();
        _input.Dispose();
        _kit.Dispose();
        _game.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
