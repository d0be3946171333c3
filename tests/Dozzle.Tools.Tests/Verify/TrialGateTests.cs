/*
 * Checks the gate that limits how many trials run at once and orders those waiting. One test
 * counts overlapping trials, the other holds the single slot while a queue builds up, then
 * releases it.
 */
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

public class TrialGateTests
{
    [Fact]
    public void No_more_trials_run_at_once_than_it_has_slots()
    {
        var gate = new TrialGate(3);
        var busy = 0;
        var most = 0;
        Parallel.For(0, 60, new ParallelOptions { MaxDegreeOfParallelism = 12 }, _ => gate.Run(0, () =>
        {
            var now = Interlocked.Increment(ref busy);
            lock (gate) most = Math.Max(most, now);
            // Keeps each trial inside long enough for the twelve workers to overlap; without it
            // the peak could stay low whatever the gate did.
            Thread.Sleep(2);
            return Interlocked.Decrement(ref busy);
        }));
        Assert.InRange(most, 1, 3);
        Assert.Equal(0, gate.Waiting);
    }

    [Fact]
    public async Task Waiting_trials_go_in_by_rank_then_by_arrival_and_one_that_throws_gives_its_slot_back()
    {
        var gate = new TrialGate(1);
        using var hold = new ManualResetEventSlim();
        using var holding = new ManualResetEventSlim();
        var holder = Task.Run(() => gate.Run(0, () => { holding.Set(); hold.Wait(); return 0; }));
        holding.Wait();

        var order = new List<string>();
        var queued = new List<Task>();
        foreach (var (name, rank) in new[] { ("late a", 5), ("early", 1), ("late b", 5), ("middle", 3) })
        {
            queued.Add(Task.Run(() => gate.Run<int>(rank, () =>
            {
                lock (order) order.Add(name);
                throw new InvalidOperationException(name);
            })));
            // Each trial must be counted as waiting before the next starts, otherwise thread
            // timing would decide whether "late a" arrived before "late b".
            var waiting = queued.Count;
            Assert.True(SpinWait.SpinUntil(() => gate.Waiting == waiting, 10_000));
        }
        hold.Set();
        await holder;
        foreach (var t in queued) await Assert.ThrowsAsync<InvalidOperationException>(() => t);

        Assert.Equal(["early", "middle", "late a", "late b"], order);
        // Returns only if the last throwing trial freed the slot.
        Assert.Equal(7, gate.Run(9, () => 7));
    }
}
