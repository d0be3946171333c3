/*
 * Checks that PendingPreferenceStore opens its inner store through a callback and holds back what
 * the callback logs until the store is first used. The event is set after the warning is written,
 * so the empty sink shows lines being held, not an opening that has yet to begin.
 */
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;

namespace Dozzle.Desktop.Tests;

public sealed class PendingPreferenceStoreTests
{
    [Fact]
    public void TheStoreOpensAsideAndItsLinesReachTheLogOnlyWhenItIsTaken()
    {
        var sink = new MemoryLogSink();
        var log = new Logger(false, sink);
        using var opened = new ManualResetEventSlim();
        var inner = new MemoryPreferenceStore();
        inner.SetInt("stars", 3);
        using var store = new PendingPreferenceStore(aside =>
        {
            aside.Warning("the seal did not match");
            opened.Set();
            return inner;
        }, log);

        opened.Wait(TimeSpan.FromSeconds(10));
        Assert.Empty(sink.Lines);

        // The first use waits for the store, then reads and writes go to it.
        Assert.Equal(3, store.GetInt("stars"));
        store.WriteBatch(() => store.SetFloat("volume", 0.5f));
        Assert.Equal(0.5f, inner.GetFloat("volume"));
        Assert.Equal([(LogLevel.Warning, "the seal did not match")], sink.Lines);
        store.Ready();
        // Ready comes after the store was already taken, so it must not deliver the held line a
        // second time.
        Assert.Single(sink.Lines);
    }
}
