/*
 * Checks that a bank of sound clips makes each named clip once and answers repeated requests from
 * memory, failed ones included. The bank in Fixture reads recipe text from a dictionary, counts
 * the reads and logs to a list in memory. A failure must come back as null with a log line instead
 * of an exception, so the tests weigh the returned clip, the read count and the log against each
 * other.
 */
using Dozzle.Engine.Audio;
using Dozzle.Engine.Logging;

namespace Dozzle.Engine.Tests.Audio;

public class SoundBankTests
{
    const string Blip = """{ "kind": "sfx", "voices": [ { "wave": "sine", "freq": 880 } ] }""";

    sealed class Fixture
    {
        public readonly MemoryLogSink Log = new();
        public readonly Dictionary<string, string> Recipes = new() { ["blip"] = Blip };
        public int Reads;
        public readonly SoundBank Bank;

        public Fixture() => Bank = new SoundBank(name =>
        {
            // The bank may call this reader from several threads, where a plain increment could
            // lose a count.
            Interlocked.Increment(ref Reads);
            return Recipes.GetValueOrDefault(name);
        }, TestWorld.Layout.AudioFile, new Logger(false, Log));
    }

    [Fact]
    public void A_clip_is_rendered_once_and_then_served_from_the_cache()
    {
        var f = new Fixture();
        var first = f.Bank.Get("blip");
        Assert.NotNull(first);
        Assert.Same(first, f.Bank.Get("blip"));
        Assert.Equal(1, f.Reads);
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void A_missing_recipe_gives_null_and_is_logged_once()
    {
        var f = new Fixture();
        Assert.Null(f.Bank.Get("sheep"));
        Assert.Null(f.Bank.Get("sheep"));
        var line = Assert.Single(f.Log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("audio/sheep.json", line.Message);
    }

    [Fact]
    public void A_broken_recipe_gives_null_and_the_log_names_the_field()
    {
        var f = new Fixture();
        // The reader looks the name up only when it is called, so a recipe added after the bank
        // was built is still found.
        f.Recipes["radio"] = """{ "kind": "sfx", "voices": [ { "wave": "sine", "freq": -3 } ] }""";
        Assert.Null(f.Bank.Get("radio"));
        Assert.Null(f.Bank.Get("radio"));
        Assert.Contains("audio/radio.json: voices[0].freq: must be >= 0", Assert.Single(f.Log.Lines).Message);
    }

    [Fact]
    public void A_reader_that_fails_is_logged_not_thrown()
    {
        var log = new MemoryLogSink();
        var bank = new SoundBank(_ => throw new IOException("disk gone"), TestWorld.Layout.AudioFile, new Logger(false, log));
        Assert.Null(bank.Get("blip"));
        Assert.True(log.Contains("disk gone"));
    }

    [Fact]
    public void Callers_on_many_threads_share_one_rendering()
    {
        var f = new Fixture();
        f.Bank.Prewarm(["blip", "blip", "missing"]);
        var results = new AudioData?[16];
        Parallel.For(0, results.Length, i => results[i] = f.Bank.Get("blip"));
        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.Null(f.Bank.Get("missing"));
        // One read for "blip" and one for "missing", despite the doubled name and the 17 calls to
        // Get: a failure is remembered too.
        Assert.Equal(2, f.Reads);
        Assert.Single(f.Log.Lines);
    }
}
