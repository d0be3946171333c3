using System.Collections;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Timing;

/// <summary>A running routine; hold it to stop the routine or to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    internal Component Owner { get; }
    internal long DueFrame;
    internal double WakeAtGameTime = double.NegativeInfinity;
    internal double WakeAtRealTime = double.NegativeInfinity;
    internal Func<bool>? Until;
    internal Coroutine? WaitingFor;

    public bool IsDone { get; internal set; }
}
