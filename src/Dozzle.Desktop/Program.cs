/*
 * Turns the command line into one run and its exit code: 2 for arguments that do not parse, 1 for
 * a failed icon write or no display, otherwise 0 or what the chosen run returns.
 */
using Dozzle.Desktop.Bench;

namespace Dozzle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        var (options, error) = HostOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(HostOptions.VersionText);
            return 0;
        }
        if (options.IconFile is { } icon)
        {
            // A null result means the icon was written; otherwise it is the message to print.
            if (Art.IconFile.Write(icon, 256) is not { } problem) return 0;
            Console.Error.WriteLine(problem);
            return 1;
        }
        if (options.BareStartup) return StartupBench.Bare();
        // Checked only here, so the branches above also run without a display.
        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.Error.WriteLine(why);
            return 1;
        }
        if (options.Bench) return BenchCommand.Run(options.BenchGroup);
        return DesktopHost.Run(options);
    }
}
