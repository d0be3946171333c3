namespace Dozzle.Desktop;

/// <summary>Whether a window can be opened here, asked before raylib tries (it would fail with little to say).</summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        why = "Dozzle Mouse needs a desktop to show its window: neither DISPLAY nor WAYLAND_DISPLAY is set. " +
              "On a machine without a screen, run it under a virtual one: xvfb-run -a dotnet run --project src/Dozzle.Desktop";
        return false;
    }
}
