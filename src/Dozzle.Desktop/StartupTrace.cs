using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Runtime.CompilerServices;

namespace Dozzle.Desktop;

/// <summary>
/// With DOZZLE_STARTUP_TRACE set, the start-up's steps are written to the error stream with the milliseconds
/// since the process started, so where the time before the first frame goes can be read off one run; each
/// step also says how many methods were emitted at run time so far, which must stay none.
/// </summary>
public static class StartupTrace
{
    static readonly bool On = Environment.GetEnvironmentVariable("DOZZLE_STARTUP_TRACE") is not null;
    static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime : default;
    static readonly DynamicMethodCount? Generated = On ? new DynamicMethodCount() : null;

    public static void Mark(string step)
    {
        if (!On) return;
        if (step == "main") Console.Error.WriteLine($"startup dynamic code supported: {RuntimeFeature.IsDynamicCodeSupported}");
        using var self = Process.GetCurrentProcess();
        Console.Error.WriteLine($"startup {(DateTime.Now - Started).TotalMilliseconds,7:0.0} ms (cpu {self.TotalProcessorTime.TotalMilliseconds,5:0}, this thread {Bench.ThreadCpu.Microseconds() / 1000.0,5:0}) [{Environment.CurrentManagedThreadId,2}] {step}" +
            $" (jit: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms;" +
            $" emitted methods: {Generated!.Emitted}{Generated.FirstNames}, interop stubs: {Generated.Stubs})");
    }

    /// <summary>On Linux, the busiest threads so far by processor time, so the first frame's CPU can be told apart from its wall time.</summary>
    public static void Threads()
    {
        if (!On || !Directory.Exists("/proc/self/task")) return;
        var threads = new List<(string Name, double Ms)>();
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                // The name from stat, the time on a processor in nanoseconds from schedstat (stat's ticks are too coarse).
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var ns = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                threads.Add((stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')], ns / 1e6));
            }
            catch (IOException) { }
        }
        Console.Error.WriteLine($"startup threads alive: {threads.Count}, {threads.Sum(t => t.Ms):0} ms");
        foreach (var group in threads.GroupBy(t => t.Name).OrderByDescending(g => g.Sum(t => t.Ms)).Take(8))
            Console.Error.WriteLine($"startup thread {group.Key} x{group.Count()}: {group.Sum(t => t.Ms):0} ms");
    }

    /// <summary>Counts the methods generated at run time (emitted IL) that the runtime loads, from its own JIT events.</summary>
    sealed class DynamicMethodCount : EventListener
    {
        const int MethodLoadVerbose = 143;
        const EventKeywords JitKeyword = (EventKeywords)0x10;
        int _emitted;
        int _stubs;
        string _names = "";

        // The runtime's events reach a listener a moment late: a step's count may miss the last few.
        public int Emitted => Volatile.Read(ref _emitted);
        public int Stubs => Volatile.Read(ref _stubs);

        public string FirstNames { get { lock (this) return _names.Length > 0 ? $": {_names}" : ""; } }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventId != MethodLoadVerbose || e.Payload is not { } payload || e.PayloadNames is not { } names) return;
            var flags = names.IndexOf("MethodFlags") is var i and >= 0 ? Convert.ToUInt32(payload[i], System.Globalization.CultureInfo.InvariantCulture) : 0u;
            if ((flags & 1) == 0) return; // 1: a dynamic method
            var name = names.IndexOf("MethodName") is var n and >= 0 ? payload[n] as string : null;
            // The runtime's own marshalling stubs for native calls are not code the game or a library emitted.
            if (name is not null && name.StartsWith("IL_STUB", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _stubs);
                return;
            }
            Interlocked.Increment(ref _emitted);
            lock (this) if (_names.Length < 200 && name is not null) _names += (_names.Length > 0 ? ", " : "") + name;
        }
    }
}
