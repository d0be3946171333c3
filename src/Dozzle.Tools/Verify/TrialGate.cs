namespace Dozzle.Tools.Verify;

/// <summary>
/// Lets at most so many trials run at once, whatever the threads waiting to run one, and lets the most
/// urgent in first (the lowest rank; the same rank first come, first served). Every trial builds a world of
/// its own: a hundred of them side by side on a few cores only share the cores out and make each collection
/// of the garbage longer, while a few at a time with the longest levels first end the run sooner.
/// </summary>
public sealed class TrialGate(int slots)
{
    readonly Lock _lock = new();
    readonly PriorityQueue<ManualResetEventSlim, (int Rank, long Arrival)> _waiting = new();
    int _free = Math.Max(1, slots);
    long _arrivals;

    public int Slots { get; } = Math.Max(1, slots);

    /// <summary>Trials waiting for a slot now.</summary>
    public int Waiting
    {
        get { lock (_lock) return _waiting.Count; }
    }

    /// <summary>Runs <paramref name="trial"/> once a slot is free and no more urgent trial waits for one.</summary>
    public T Run<T>(int rank, Func<T> trial)
    {
        ManualResetEventSlim? turn = null;
        lock (_lock)
        {
            if (_free > 0 && _waiting.Count == 0) _free--;
            else _waiting.Enqueue(turn = new ManualResetEventSlim(), (rank, _arrivals++));
        }
        if (turn is not null)
        {
            // The slot is handed over by the trial that leaves it.
            turn.Wait();
            turn.Dispose();
        }
        try { return trial(); }
        finally
        {
            lock (_lock)
            {
                if (_waiting.TryDequeue(out var next, out _)) next.Set();
                else _free++;
            }
        }
    }
}
