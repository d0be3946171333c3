using System.Diagnostics;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;
using Xunit.Abstractions;

namespace Dozzle.Game.Tests.Progress;

/// <summary>
/// A child process wins levels one after another through the real level controller and store, and is
/// killed at random moments, most of them inside a level end's save. Every time, the reopened store must
/// hold each level wholly won (stars, best score, completion and the next level's unlock) or wholly
/// untouched, never a part; and every level end that had returned must be there.
/// </summary>
public sealed class LevelEndCrashTests(ITestOutputHelper output) : IDisposable
{
    const int Trials = 240;
    const int Parallel = 4;
    readonly string _root = Path.Combine(Path.GetTempPath(), "dozzle-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_kill_at_any_moment_leaves_each_level_wholly_before_or_wholly_after_its_end()
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        for (var n = 1; n <= 75; n++)
            File.WriteAllText(Path.Combine(content, "scenes", $"Level {n}.json"), Fixtures.Scene(Fixtures.Db, Fixtures.Controller(4)));

        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var watch = Stopwatch.StartNew();
        var outcomes = new int[3]; // killed outside a level end, inside it before its save, inside it after
        var lanes = Enumerable.Range(0, Parallel).Select(lane => Task.Run(() =>
        {
            var random = new Random(seed + lane);
            var folder = Path.Combine(_root, $"store{lane}");
            var won = 0;
            for (var trial = lane; trial < Trials; trial += Parallel)
            {
                // Killed a moment after the start of its first to fourth level end from here: inside one, or just past it.
                var run = RunAndKill(folder, content, random.Next(1, 5), TimeSpan.FromMilliseconds(random.NextDouble() * 12));
                won = Check(folder, run, won);
                var outcome = run.Begun == run.Ended ? 0 : won < run.Begun ? 1 : 2;
                Interlocked.Increment(ref outcomes[outcome]);
                if (won == 75)
                {
                    Directory.Delete(folder, recursive: true); // all won: play the game again
                    won = 0;
                }
            }
        })).ToArray();
        await Task.WhenAll(lanes);

        output.WriteLine($"{Trials} kills in {watch.Elapsed.TotalSeconds:F1} s: {outcomes[0]} between level ends, " +
            $"{outcomes[1]} inside one before its save, {outcomes[2]} inside one after it");
        Assert.True(outcomes[1] + outcomes[2] > 0, "no kill landed inside a level end");
    }

    sealed record Run(int Begun, int Ended);

    /// <summary>Opens the store the child left and checks every level; returns how many are won.</summary>
    static int Check(string folder, Run run, int wonBefore)
    {
        var log = new MemoryLogSink();
        using var store = SqlitePreferenceStore.Open(folder, new Logger(false, log));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        var won = 0;
        for (var n = 1; n <= 75; n++)
        {
            var level = $"Level {n}";
            int[] parts =
            [
                store.GetInt(level + "_levelStarRating"), store.GetInt(level + "_levelhighscore"),
                store.GetInt(level + "_levelcomplete"), store.GetInt($"Level {n + 1}_levelunlocked"),
            ];
            Assert.True(parts.All(p => p > 0) || parts.All(p => p == 0), $"{level} is half saved: stars, score, complete, next unlocked = {string.Join(", ", parts)}");
            if (parts[0] == 0) continue;
            Assert.Equal(n - 1, won); // levels are won in order, none skipped
            won = n;
        }
        Assert.True(won >= Math.Max(run.Ended, wonBefore), $"{won} levels won, but level {Math.Max(run.Ended, wonBefore)} had been saved");
        Assert.True(won <= Math.Max(run.Begun, wonBefore), $"{won} levels won, more than were begun ({Math.Max(run.Begun, wonBefore)})");
        return won;
    }

    static Run RunAndKill(string folder, string content, int levelEnds, TimeSpan afterBegin)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Dozzle.LevelEndPlayer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(player);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(content);

        int begun = 0, ended = 0, begins = 0;
        var errors = new System.Text.StringBuilder();
        using var ready = new ManualResetEventSlim();
        using var target = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (line is "done") target.Set();
            if (line is "ready" or "done") ready.Set();
            else if (line.Length > 2 && int.TryParse(line.AsSpan(2), out var n))
            {
                if (line[0] == 'b')
                {
                    begun = n;
                    if (++begins == levelEnds) target.Set();
                }
                else if (line[0] == 'e') ended = n;
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            // Warnings and errors only; the levels hold no GUI on purpose, so a level end is the store's writes alone.
            if (e.Data is { } line && line.StartsWith('[') && !line.Contains("found no object tagged GUI", StringComparison.Ordinal))
                lock (errors) errors.Append('\n').Append(line);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the player never opened its store");
        Assert.True(target.Wait(TimeSpan.FromSeconds(30)), "the player began no level end");
        Thread.Sleep(afterBegin); // the player runs on its own; this only picks the moment
        try { process.Kill(); } catch (InvalidOperationException) { } // it may have finished
        process.WaitForExit(); // also drains what it printed before it died
        lock (errors) Assert.True(errors.Length == 0, $"the player reported:{errors}");
        return new Run(begun, ended);
    }
}
