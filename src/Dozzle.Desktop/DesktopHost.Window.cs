using Dozzle.Desktop.View;
using Dozzle.Desktop.Window;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;
using Dozzle.Engine.Runtime;
using Raylib_cs;

namespace Dozzle.Desktop;

// The window, its input and the settings that shape it.
public sealed partial class DesktopHost
{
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
}
