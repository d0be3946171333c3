/*
 * Checks the queue behind Post: actions handed in from a worker thread wait there until the test
 * thread steps the host by one frame.
 */
namespace Dozzle.Engine.Tests.Runtime;

/// <summary>Work posted from other threads runs on the main thread at the next frame's start, in order.</summary>
public sealed class PostTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public async Task Posted_actions_run_at_the_next_frame_in_order_and_a_failure_spares_the_rest()
    {
        var ran = new List<string>();
        // A set, so one entry equal to the test thread's id shows that both recorded actions ran
        // there.
        var threads = new HashSet<int>();
        await Task.Run(() =>
        {
            _world.Runtime.Post(() => { ran.Add("a"); threads.Add(Environment.CurrentManagedThreadId); });
            _world.Runtime.Post(() => throw new InvalidOperationException("boom"));
            // An action posted by a running action waits for the following frame, so the first
            // Frame leaves just a and b.
            _world.Runtime.Post(() => { ran.Add("b"); _world.Runtime.Post(() => ran.Add("posted while running")); });
        });
        Assert.Empty(ran);
        var mainThread = Environment.CurrentManagedThreadId;

        _world.Host.Frame();
        Assert.Equal(["a", "b"], ran);
        Assert.Equal([mainThread], threads);
        Assert.True(_world.LogSink.Contains("boom"));

        _world.Host.Frame();
        Assert.Equal(["a", "b", "posted while running"], ran);
    }
}
