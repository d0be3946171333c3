using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dozzle.Desktop.Bench;

/// <summary>
/// CPU time of the calling thread alone, so a figure leaves out the software rasteriser's own threads.
/// Where the system offers no such clock, wall time stands in.
/// </summary>
public static partial class ThreadCpu
{
    const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    /// <summary>True when the figures are thread CPU time, false when they are wall time.</summary>
    public static bool IsThreadTime => Available;

    static bool Probe()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Microseconds of this thread's CPU time (or of wall time) since some fixed point.</summary>
    public static double Microseconds()
    {
        if (!Available) return Stopwatch.GetTimestamp() * 1e6 / Stopwatch.Frequency;
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
    }
}
