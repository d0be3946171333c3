using System.Diagnostics;
using Dozzle.Desktop.Art;
using Dozzle.Desktop.Drawing;
using Dozzle.Desktop.Scripting;
using Dozzle.Desktop.View;
using Dozzle.Desktop.Window;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Rendering;
using Raylib_cs;

namespace Dozzle.Desktop;

// Start-up (the window opened while the game is made), the first frame's follow-up, and shutdown.
public sealed partial class DesktopHost
{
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
