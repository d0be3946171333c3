using System.Runtime.InteropServices;

namespace Dozzle.Desktop;

/// <summary>Whether a window can be opened here, asked before raylib tries (it would fail with little to say, or crash).</summary>
public static partial class DisplayCheck
{
    public static bool HasDisplay(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(wayland)) return true;
            why = "Dozzle Mouse needs a desktop to show its window: neither DISPLAY nor WAYLAND_DISPLAY is set. " +
                  "On a machine without a screen, run it under a virtual one: xvfb-run -a dotnet run --project src/Dozzle.Desktop";
            return false;
        }
        if (!string.IsNullOrEmpty(wayland) || XServerAnswers() != false) return true;
        why = $"Dozzle Mouse cannot open its window: no X server answers at DISPLAY={display} (it is not running, or it refused this program). " +
              "Start the desktop, set DISPLAY to a running one, or run the game under a virtual screen: xvfb-run -a dotnet run --project src/Dozzle.Desktop";
        return false;
    }

    // The X library's own connect, as the window will make it (the address, the socket, the authority); null when
    // there is no X library to ask, and then the window's own start says what it finds.
    static bool? XServerAnswers()
    {
        try
        {
            var connection = XOpenDisplay(0);
            if (connection == 0) return false;
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
