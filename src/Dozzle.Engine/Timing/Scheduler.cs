/*
 * Keeps three lists of pending work (running routines, delayed calls and delayed destroys) and
 * advances them against the runtime's clock. Start runs a routine at once up to its first wait.
 * After that RunDue asks IsDue whether the wait is over and, if so, Step moves the routine to its
 * next one. Stopping only sets IsDone on the shared handle, and the entry leaves the list later,
 * in RunDue or ForgetDestroyed. RunDue relies on the clock having begun the frame, because waits
 * are held as frame numbers and times.
 */
using System.Collections;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Timing;

/// <summary>
/// Runs coroutines, delayed method calls and delayed destroys, once a frame after the updates.
/// Work started while it runs is appended and first considered in the next frame, so the list it
/// walks never changes under it.
/// </summary>
internal sealed class Scheduler
{
    readonly Runtime.GameRuntime _runtime;
    readonly List<Coroutine> _routines = new();
    readonly List<DelayedCall> _calls = new();
    readonly List<(GameObject Target, double At)> _destroys = new();

    /// <summary>
    /// A call runs only once both gates are open: At in game seconds, so a time scale of 0 holds it
    /// back, and DueFrame.
    /// </summary>
    record struct DelayedCall(Component Owner, Action Method, double At, long DueFrame);

    public Scheduler(Runtime.GameRuntime runtime) => _runtime = runtime;

    GameClock Clock => _runtime.Clock;

    public int RunningCount => _routines.Count(r => !r.IsDone);

    /// <summary>
    /// Starts the routine; <paramref name="reuse"/>, a finished handle of the same owner that nothing waits on,
    /// runs it instead of a new handle, so a routine started at every press costs nothing.
    /// </summary>
    public Coroutine Start(Component owner, IEnumerator routine, Coroutine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Coroutine co;
        // A handle still listed is refused even when done, since adding it again would put it in
        // the list twice and step it twice a frame.
        if (reuse is { IsDone: true, Listed: false } && reuse.Owner == owner)
        {
            co = reuse;
            co.Restart(routine);
        }
        else co = new Coroutine(owner, routine);
        co.Listed = true;
        // Listed before its first step, so a StopAll made by the routine's own opening code finds
        // it. The handle may already be done when Start returns.
        _routines.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is not null) co.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _routines)
            if (co.Owner == owner) co.IsDone = true;
    }

    public void StopAllOf(GameObject target)
    {
        foreach (var co in _routines)
            if (co.Owner.GameObject == target) co.IsDone = true;
    }

    /// <summary>
    /// The frame gate makes even a zero or negative delay wait: queued in frame 7, the call runs in
    /// frame 8 at the earliest.
    /// </summary>
    public void Invoke(Component owner, Action method, float delaySeconds) =>
        _calls.Add(new DelayedCall(owner, method, Clock.Time + Math.Max(0f, delaySeconds), Clock.FrameCount + 1));

    /// <summary>
    /// A null method cancels every call of the owner. Otherwise delegates are compared by target
    /// and method, so a newly made delegate to the same method matches.
    /// </summary>
    public void CancelInvoke(Component owner, Action? method) =>
        _calls.RemoveAll(c => c.Owner == owner && (method is null || c.Method.Equals(method)));

    public bool IsInvoking(Component owner, Action method) =>
        _calls.Exists(c => c.Owner == owner && c.Method.Equals(method));

    /// <summary>
    /// There is no frame gate here: a zero delay asked for by a routine or call during RunDue is
    /// carried out later in that same pass.
    /// </summary>
    public void DestroyLater(GameObject target, float delaySeconds) =>
        _destroys.Add((target, Clock.Time + delaySeconds));

    /// <summary>Drops everything owned by objects of the old scene.</summary>
    public void ForgetDestroyed()
    {
        _routines.RemoveAll(static r => Unlist(r, r.IsDone || r.Owner.IsDestroyed));
        _calls.RemoveAll(c => c.Owner.IsDestroyed);
        _destroys.RemoveAll(d => d.Target.IsDestroyed);
    }

    /// <summary>Frame phase 5: steps due routines, then due calls, then due destroys.</summary>
    public void RunDue()
    {
        // The count is fixed first because steps may append routines, which Start has already run
        // to their first wait this frame.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _routines[i];
            if (co.IsDone) continue;
            if (co.Owner.IsGone) { co.IsDone = true; continue; }
            if (IsDue(co)) Step(co);
        }
        _routines.RemoveAll(static r => Unlist(r, r.IsDone));

        if (_calls.Count > 0)
        {
            var now = Clock.Time;
            var frame = Clock.FrameCount;
            for (var i = 0; i < _calls.Count; i++)
            {
                var call = _calls[i];
                if (call.At > now || call.DueFrame > frame) continue;
                // Removed before it runs, so a call that throws is not repeated and the method may
                // queue itself again. Stepping the index back keeps the next entry from being
                // skipped.
                _calls.RemoveAt(i--);
                if (call.Owner.IsGone) continue;
                try { call.Method(); }
                catch (Exception e) { _runtime.ReportException(call.Owner, "delayed call " + call.Method.Method.Name, e); }
            }
        }

        if (_destroys.Count > 0)
        {
            var now = Clock.Time;
            for (var i = 0; i < _destroys.Count; i++)
            {
                if (_destroys[i].At > now) continue;
                var target = _destroys[i].Target;
                _destroys.RemoveAt(i--);
                _runtime.Destroy(target);
            }
        }
    }

    /// <summary>
    /// Clears Listed as part of the removal test, which keeps the flag in step with the list and
    /// lets Start reuse the handle.
    /// </summary>
    static bool Unlist(Coroutine co, bool remove)
    {
        if (remove) co.Listed = false;
        return remove;
    }

    bool IsDue(Coroutine co)
    {
        if (Clock.FrameCount < co.DueFrame) return false;
        if (co.WaitingFor is not null)
        {
            // List order matters: a routine waiting on one earlier in the list goes on in the pass
            // where that one ends, otherwise a frame later.
            if (!co.WaitingFor.IsDone) return false;
            co.WaitingFor = null;
            return true;
        }
        if (Clock.Time < co.WakeAtGameTime) return false;
        if (Clock.RealtimeSinceStartup < co.WakeAtRealTime) return false;
        if (co.Until is not null)
        {
            bool met;
            // A condition that throws ends the routine; one that is false stays set and is tested
            // again next frame.
            try { met = co.Until(); }
            catch (Exception e) { _runtime.ReportException(co.Owner, "coroutine condition", e); co.IsDone = true; return false; }
            if (!met) return false;
            co.Until = null;
        }
        return true;
    }

    /// <summary>
    /// Runs the innermost enumerator until something must be waited for. Nested enumerators share
    /// the handle, so stopping it, or an exception at any depth, ends the whole stack.
    /// </summary>
    void Step(Coroutine co)
    {
        co.WakeAtGameTime = double.NegativeInfinity;
        co.WakeAtRealTime = double.NegativeInfinity;
        while (!co.IsDone)
        {
            var top = co.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.ReportException(co.Owner, "coroutine", e);
                co.IsDone = true;
                return;
            }
            if (co.IsDone) return; // stopped itself
            if (!moved)
            {
                co.Frames.Pop();
                if (co.Frames.Count == 0) { co.IsDone = true; return; }
                continue; // the outer routine goes on at once
            }
            // The default is to resume next frame at the earliest, so WaitForSeconds with 0 still
            // costs a frame. At time 5.0, waiting 0.5 resumes in the first pass at 5.5 or later.
            co.DueFrame = Clock.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                case WaitForFixedUpdate:
                    return;
                case WaitForSeconds w:
                    co.WakeAtGameTime = Clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.WakeAtRealTime = Clock.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitUntil w:
                    co.Until = w.Condition;
                    co.DueFrame = Clock.FrameCount; // may already hold in this frame's pass
                    return;
                case Coroutine other:
                    co.WaitingFor = other;
                    co.DueFrame = Clock.FrameCount;
                    return;
                case IEnumerator nested:
                    // The nested routine starts in this same call, with no frame lost on entering
                    // it.
                    co.Frames.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
