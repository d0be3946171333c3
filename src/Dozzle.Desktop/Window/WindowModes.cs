using Dozzle.Engine.Runtime;
using Raylib_cs;

namespace Dozzle.Desktop.Window;

/// <summary>Puts the raylib window into a mode and, as a window, a size that fits the monitor.</summary>
public static class WindowModes
{
    public static WindowMode Current() =>
        Raylib.IsWindowFullscreen() ? WindowMode.FullScreen
        : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless
        : WindowMode.Window;

    public static void Switch(WindowMode to, int width, int height)
    {
        var now = Current();
        if (now != to)
        {
            // Back to a window first: raylib's two full-screen forms do not switch into each other.
            if (now == WindowMode.FullScreen) Raylib.ToggleFullscreen();
            else if (now == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
            if (to == WindowMode.FullScreen)
            {
                var m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                Raylib.ToggleFullscreen();
            }
            else if (to == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        }
        if (to != WindowMode.Window) return;
        var (w, h) = FitMonitor(width, height);
        if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) Raylib.SetWindowSize(w, h);
    }

    static (int Width, int Height) FitMonitor(int width, int height)
    {
        var m = Raylib.GetCurrentMonitor();
        return WindowSettings.FitToMonitor(width, height, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }
}
