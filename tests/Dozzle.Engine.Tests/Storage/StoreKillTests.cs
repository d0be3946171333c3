using System.Diagnostics;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;
using Xunit.Abstractions;

namespace Dozzle.Engine.Tests.Storage;

/// <summary>
/// A writer process is killed at random moments mid-stream; every time, the store must open
/// with no damaged row and hold only values the writer wrote, none older than a write that had
/// returned, none lost across rounds.
/// </summary>
public sealed class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    const int Keys = 10;
    const int Rounds = 5;
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void KilledWriterLeavesOldOrNewValuesNeverDamage()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        output.WriteLine($"seed {seed}");
        var floor = new int[Keys]; // what each key held after the previous round
        Array.Fill(floor, -1);

        for (var round = 0; round < Rounds; round++)
        {
            var run = RunAndKill(TimeSpan.FromMilliseconds(random.Next(100, 401)));
            output.WriteLine($"round {round}: announced up to {run.LastAnnounced}, {run.Completed} writes returned");
            Assert.True(run.Completed > 0, $"the writer made no write before it was killed: {run.Errors}");

            var log = new MemoryLogSink();
            using var store = SqlitePreferenceStore.Open(_folder.Path, new Logger(false, log));
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
            for (var k = 0; k < Keys; k++)
            {
                var key = $"k{k}";
                var value = store.HasKey(key) ? store.GetInt(key) : -1;
                if (value >= 0) Assert.Equal(k, value % Keys); // only ever a value written to this key
                Assert.True(value <= run.LastAnnounced, $"{key} = {value}, beyond the last write started ({run.LastAnnounced})");
                Assert.True(value >= run.LastReturned[k], $"{key} = {value}, older than a write that had returned ({run.LastReturned[k]})");
                Assert.True(value >= floor[k], $"{key} = {value}, went back from {floor[k]}");
                floor[k] = value;
            }
        }
    }

    sealed record Run(int LastAnnounced, int[] LastReturned, int Completed, string Errors);

    Run RunAndKill(TimeSpan afterFirstWrite)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Dozzle.StoreWriter.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(_folder.Path);

        var announced = -1;
        var returned = new int[Keys];
        Array.Fill(returned, -1);
        var completed = 0;
        var errors = new System.Text.StringBuilder();
        using var firstWrite = new ManualResetEventSlim();

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // Lines are whole: each is one small write to a pipe.
            if (e.Data is not { Length: > 2 } line || !int.TryParse(line.AsSpan(2), out var n)) return;
            if (line[0] == 'w') announced = Math.Max(announced, n);
            else if (line[0] == 'd')
            {
                returned[n % Keys] = Math.Max(returned[n % Keys], n);
                completed++;
                firstWrite.Set();
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var started = firstWrite.Wait(TimeSpan.FromSeconds(30));
        if (started) Thread.Sleep(afterFirstWrite); // the writer runs on its own; this only picks the moment
        process.Kill();
        process.WaitForExit(); // also drains what the writer printed before it died
        return new Run(announced, returned, completed, errors.ToString());
    }
}
