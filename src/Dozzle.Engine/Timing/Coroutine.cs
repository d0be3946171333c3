using System.Collections;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Timing;

/// <summary>A running routine; hold it to stop the routine or to wait for its end.</summary>
public sealed class Coroutine
{
    // Sized as its first push would size it, so a handle made ahead has its room before it runs.
    internal readonly Stack<IEnumerator> Frames = new(4);

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    /// <summary>A finished handle, made ahead for a routine to run on later.</summary>
    internal Coroutine(Component owner)
    {
        Owner = owner;
        IsDone = true;
    }

    internal Component Owner { get; }
    internal long DueFrame;
    internal double WakeAtGameTime = double.NegativeInfinity;
    internal double WakeAtRealTime = double.NegativeInfinity;
    internal Func<bool>? Until;
    internal Coroutine? WaitingFor;

    public bool IsDone { get; internal set; }

    /// <summary>In the scheduler's list: a finished routine is taken off it at the end of the pass.</summary>
    internal bool Listed;

    /// <summary>The same handle running a new routine from its start.</summary>
    internal void Restart(IEnumerator routine)
    {
        Frames.Clear();
        Frames.Push(routine);
        DueFrame = 0;
        WakeAtGameTime = double.NegativeInfinity;
        WakeAtRealTime = double.NegativeInfinity;
        Until = null;
        WaitingFor = null;
        IsDone = false;
    }
}
