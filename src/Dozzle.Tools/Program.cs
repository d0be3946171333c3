/*
 * Dispatches on the first argument: the matching command gets the remaining arguments and its
 * return value becomes the process exit code, while anything else prints the usage text.
 */
using Dozzle.Tools.Bench;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "help";
        // Skipping past the end of an empty array gives an empty one, so a run with no arguments
        // doesn't throw here.
        var rest = args.Skip(1).ToArray();
        switch (command)
        {
            case "bench":
                return BenchCommand.Run(rest);
            case "verify-levels":
                return VerifyCommand.Run(rest, Console.Out);
            case "level-code":
                return Codes.LevelCodeCommand.Run(rest, Console.Out);
            case "replay-log":
                return Replay.ReplayCommand.Run(rest, Console.Out);
            default:
                Console.WriteLine("Dozzle Mouse tools");
                Console.WriteLine("  bench [NAME...]          print benchmark figures as 'name: value' lines ('verify', the level check");
                Console.WriteLine("                           over stage 1, and 'verify-all', over every level, run only when named)");
                Console.WriteLine(VerifyCommand.Usage);
                Console.WriteLine(Replay.ReplayCommand.Usage);
                Console.WriteLine(Codes.LevelCodeCommand.Usage);
                // No arguments count as "help" and exit 0; an unmatched word, such as "Bench" with
                // a capital, exits 2.
                return command is "help" or "--help" or "-h" ? 0 : 2;
        }
    }
}
