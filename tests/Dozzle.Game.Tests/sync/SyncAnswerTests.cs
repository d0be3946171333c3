/*
 * Checks how a client treats the server's answer to a sync: taken in when sound, refused whole
 * otherwise. Sent is what the computer handed over, Merged is that and more, and Answer wraps
 * progress with its digest as the server's reply. Refused spoils such replies for
 * AccountSync.Check alone, while the last test passes a bad and a good one through take and looks
 * at the store, the log and the problem kept.
 */
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;

namespace Dozzle.Game.Tests.Sync;

public class SyncAnswerTests
{
    /// <summary>
    /// Builds a new object at each call, so Merged and the tests can add to theirs without changing
    /// another's.
    /// </summary>
    static SyncedProgress Sent()
    {
        var p = new SyncedProgress { Settings = new SyncedSettings(false, true, false, SyncedProgress.EarliestChange + 9) };
        p.SetLevel(2, new SyncedLevel(1500, 3, true, true, 0));
        p.AddAchievement("first-win");
        return p;
    }

    static SyncedProgress Merged()
    {
        var p = Sent();
        p.SetLevel(7, new SyncedLevel(1300, 2, true, true, 1));
        p.UnlockStage(2);
        return p;
    }

    /// <summary>
    /// The digest is worked out here from p, so text replaced in the result afterwards no longer
    /// agrees with it.
    /// </summary>
    static string Answer(SyncedProgress p, string? digest = null) => "{\"progress\":" + p.ToJson() + ",\"digest\":\"" + (digest ?? p.Digest()) + "\"}";

    public static TheoryData<string, string> Refused()
    {
        var good = Answer(Merged());
        var lower = Merged();
        // Level 2 falls from the 1500 sent to 1400 before the digest is made, so the digest agrees
        // and only the comparison with what was sent can refuse it.
        lower.SetLevel(2, new SyncedLevel(1400, 3, true, true, 0));
        // The bad star count and the unknown achievement leave the digest stale too, yet the
        // message must name the content itself. The replacements rely on the written form of a
        // level, number:best,stars; if that changes they match nothing and the good answer comes
        // back unspoiled.
        return new()
        {
            { good.Replace("\"7:1300", "\"7:1900", StringComparison.Ordinal), "digest" },         // a figure changed on the way
            { good[..(good.Length / 2)], "damaged" },                                             // cut short
            { good.Replace("\"7:1300,2", "\"7:1300,9", StringComparison.Ordinal), "out of range" }, // no such stars
            { Answer(lower), "lost progress" },                                                  // sound and signed, but lower than what was sent
            { good.Replace("\"first-win\"", "\"free-gold\"", StringComparison.Ordinal), "no achievement" },
            { "{\"progress\":" + Merged().ToJson() + "}", "digest" },
            { "<html>502 Bad Gateway</html>", "damaged" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ADamagedOrTamperedAnswerIsRefusedWhole(string answer, string why)
    {
        // Null means that no part of the answer is handed on, not even the levels that were in
        // order.
        Assert.Null(AccountSync.Check(Sent(), answer, out var problem));
        Assert.Contains(why, problem);
    }

    [Fact]
    public void ARefusedAnswerChangesNothingAndIsReportedOnceAndASoundOneIsTakenIn()
    {
        var lines = new MemoryLogSink();
        var store = new MemoryPreferenceStore();
        var runtime = new GameRuntime(new RuntimeOptions { Content = GameContent.Locate(), Preferences = store, Files = new MemoryDataFolder(), Log = new Logger(false, lines) });
        ResourcesAndPlayerPrefs.applySynced(store, Sent());
        var sync = new AccountSync(runtime, new HttpClient());
        var tampered = Answer(Merged()).Replace("\"7:1300", "\"7:1900", StringComparison.Ordinal);

        // The same bad answer is taken twice, so the single log line below shows that a repeated
        // problem is not reported again.
        sync.take(Sent(), tampered, null);
        sync.take(Sent(), tampered, null);
        Assert.Equal(Sent(), ResourcesAndPlayerPrefs.readSynced(store));
        Assert.Single(lines.Lines, l => l.Message.StartsWith("Sync: the server's answer was not taken in", StringComparison.Ordinal));
        Assert.Contains("digest", sync.problem);

        // A sound answer clears the problem left by the refusals and brings in level 7 and the
        // stage.
        sync.take(Sent(), Answer(Merged()), null);
        Assert.Null(sync.problem);
        Assert.Equal(Merged(), ResourcesAndPlayerPrefs.readSynced(store));
        Assert.Equal(1300, store.GetInt("Level 7_levelhighscore"));
    }
}
