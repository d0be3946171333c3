using System.Diagnostics;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;

namespace Dozzle.StoreWriter;

/// <summary>
/// Usage:
///   Dozzle.StoreWriter FOLDER                  writes k0..k9 in a loop until killed
///   Dozzle.StoreWriter --bench FOLDER [N]      times N writes and reads, and an open
/// </summary>
public static class Program
{
    public const int KeyCount = 10;

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--bench")
            return Bench(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 2000);
        if (args.Length == 1) return WriteUntilKilled(args[0]);
        Console.Error.WriteLine("usage: Dozzle.StoreWriter FOLDER | --bench FOLDER [N]");
        return 2;
    }

    // Step n writes n to key "k{n % 10}". "w n" is announced before the write and "d n" after it
    // returns, so the killer knows each key's value must lie between its last "d" and the last "w".
    static int WriteUntilKilled(string folder)
    {
        using var store = SqlitePreferenceStore.Open(folder, new Logger(false, new ConsoleLogSink()));
        var n = 0;
        for (var i = 0; i < KeyCount; i++) n = Math.Max(n, store.GetInt($"k{i}") + 1);

        var output = Console.Out;
        while (true)
        {
            output.WriteLine($"w {n}");
            store.SetInt($"k{n % KeyCount}", n);
            output.WriteLine($"d {n}");
            n++;
        }
    }

    static int Bench(string folder, int writes)
    {
        var log = new Logger(false, new ConsoleLogSink());

        // A store the size of a full game: 75 levels of ten keys and a few globals.
        using (var seed = SqlitePreferenceStore.Open(folder, log))
        {
            for (var level = 1; level <= 75; level++)
                foreach (var suffix in new[] { "_levelunlocked", "_levelhighscore", "_levelcomplete", "_levelStarRating", "_levelNumAttempts", "_levelMsgDisplayedFlag" })
                    seed.SetInt($"Level {level}{suffix}", level);
            for (var level = 1; level <= 75; level++)
                foreach (var suffix in new[] { "_levelLastTrajectoryStartX", "_levelLastTrajectoryStartY", "_levelLastTrajectoryEndX", "_levelLastTrajectoryEndY" })
                    seed.SetFloat($"Level {level}{suffix}", level * 0.5f);
        }

        var openWatch = Stopwatch.StartNew();
        using var store = SqlitePreferenceStore.Open(folder, log);
        openWatch.Stop();

        for (var i = 0; i < 50; i++) store.SetInt("warm", i);

        var samples = new double[writes];
        for (var i = 0; i < writes; i++)
        {
            var start = Stopwatch.GetTimestamp();
            store.SetInt($"Level {i % 75 + 1}_levelNumAttempts", i + 1000);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);

        const int reads = 1_000_000;
        var sum = 0L;
        var readStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < reads; i++) sum += store.GetInt("Level 12_levelhighscore");
        var readNs = Stopwatch.GetElapsedTime(readStart).TotalNanoseconds / reads;

        Console.WriteLine($"open with 750 keys: {openWatch.Elapsed.TotalMilliseconds:F2} ms");
        Console.WriteLine($"SetInt x{writes}: mean {samples.Average():F3} ms, median {samples[writes / 2]:F3} ms, " +
            $"p99 {samples[(int)(writes * 0.99)]:F3} ms, max {samples[^1]:F3} ms");
        Console.WriteLine($"GetInt: {readNs:F1} ns (checksum {sum})");
        return 0;
    }
}
