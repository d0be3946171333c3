namespace Dozzle.Desktop.Tests.Window;

/// <summary>
/// A test that opens a real window: it runs on the desktop (DISPLAY set) or under a virtual X screen
/// (xvfb-run), and is reported as skipped, with the reason, when neither is there.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProcess.Display is null) Skip = "No display: DISPLAY is not set and xvfb-run is not installed.";
    }
}
