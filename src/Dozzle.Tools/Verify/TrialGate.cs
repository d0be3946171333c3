using System.Runtime.ExceptionServices;

namespace Dozzle.Tools.Verify;

/// <summary>
/// Runs trials on at most so many threads of its own, the most urgent first (the lowest rank; the same rank
/// first come, first served), while the threads that asked for them wait. Every trial builds a world of its
/// own: a hundred of them side by side on a few cores only share the cores out and make each collection of
/// the garbage longer. A thread that finishes a trial starts the next one waiting at once, so a core never
/// waits for a sleeping thread to wake up and take its turn. Its threads end when there is no work left.
/// </summary>
public sealed class TrialGate(int slots)
{
    /// <summary>How long a thread with nothing to do waits for more before it ends.</summary>
    const int IdleMilliseconds = 200;

    sealed class Job(Func<object?> run)
    {
        public readonly Func<object?> Run = run;
        public object? Result;
        public ExceptionDispatchInfo? Failure;
        bool _done;

        public void Finish()
        {
            lock (this)
            {
                _done = true;
                Monitor.Pulse(this);
            }
        }

        public void Await()
        {
            lock (this)
                while (!_done) Monitor.Wait(this);
        }
    }

    // A plain monitor: idle threads wait on it for work.
    readonly object _lock = new();
    readonly PriorityQueue<Job, (int Rank, long Arrival)> _waiting = new();
    long _arrivals;
    int _threads;
    int _idle;

    public int Slots { get; } = Math.Max(1, slots);

    /// <summary>Trials waiting for a thread now.</summary>
    public int Waiting
    {
        get { lock (_lock) return _waiting.Count; }
    }

    /// <summary>Runs <paramref name="trial"/> on one of the gate's threads once no more urgent trial waits, and returns what it returned or throws what it threw.</summary>
    public T Run<T>(int rank, Func<T> trial)
    {
        var job = new Job(() => trial());
        lock (_lock)
        {
            _waiting.Enqueue(job, (rank, _arrivals++));
            if (_idle > 0) Monitor.Pulse(_lock);
            else if (_threads < Slots)
            {
                _threads++;
                new Thread(Work) { IsBackground = true, Name = "trial" }.Start();
            }
        }
        job.Await();
        job.Failure?.Throw();
        return (T)job.Result!;
    }

    void Work()
    {
        while (true)
        {
            Job? job;
            lock (_lock)
            {
                while (!_waiting.TryDequeue(out job, out _))
                {
                    _idle++;
                    var woken = Monitor.Wait(_lock, IdleMilliseconds);
                    _idle--;
                    if (!woken && _waiting.Count == 0)
                    {
                        _threads--;
                        return;
                    }
                }
            }
            try { job.Result = job.Run(); }
            catch (Exception e) { job.Failure = ExceptionDispatchInfo.Capture(e); }
            job.Finish();
        }
    }
}
