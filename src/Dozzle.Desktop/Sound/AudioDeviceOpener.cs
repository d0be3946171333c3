using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dozzle.Desktop.Sound;

/// <summary>
/// Opens raylib's audio device quietly: on a machine without sound, ALSA writes a screenful of its own errors
/// to the terminal and raylib a warning, before the game's one line says it runs without sound.
/// </summary>
public static unsafe partial class AudioDeviceOpener
{
    /// <summary>Opens the device; true when there is one.</summary>
    public static bool Open()
    {
        if (OperatingSystem.IsLinux()) QuietAlsa();
        // Raylib's own warning says what the game's log line says.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        return Raylib.IsAudioDeviceReady();
    }

    // ALSA reports through one handler for the whole process; raylib's audio loads the same library by the same name.
    static void QuietAlsa()
    {
        try { _ = snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The handler is variadic in C; the arguments after the format are never read.
    [UnmanagedCallersOnly]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);
}
