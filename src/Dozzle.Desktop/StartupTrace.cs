using System.Diagnostics;

namespace Dozzle.Desktop;

/// <summary>
/// With DOZZLE_STARTUP_TRACE set, the start-up's steps are written to the error stream with the milliseconds
/// since the process started, so where the time before the first frame goes can be read off one run.
/// </summary>
public static class StartupTrace
{
    static readonly bool On = Environment.GetEnvironmentVariable("DOZZLE_STARTUP_TRACE") is not null;
    static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string step)
    {
        if (!On) return;
        Console.Error.WriteLine($"startup {(DateTime.Now - Started).TotalMilliseconds,7:0.0} ms [{Environment.CurrentManagedThreadId,2}] {step}" +
            $" (jit: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)");
    }
}
