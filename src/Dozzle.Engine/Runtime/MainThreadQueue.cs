using System.Collections.Concurrent;

namespace Dozzle.Engine.Runtime;

/// <summary>
/// Work handed to the main thread from anywhere (service answers, background tasks); the runtime runs it at
/// the start of the next frame, in the order it was posted. A failing action is logged and the rest still run.
/// </summary>
internal sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    public void RunAll(Logging.Logger log)
    {
        // Only what was posted before this frame: an action that posts again waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { log.Error($"Posted action failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
