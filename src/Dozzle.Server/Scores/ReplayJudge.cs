using Dozzle.Engine.Assets;
using Dozzle.Game;
using Dozzle.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Dozzle.Server.Scores;

/// <summary>
/// Judges a report by playing its shot log in the headless game over the server's own content: only a log
/// that wins here, on the same level content, scores, and it scores what the re-play gives.
/// </summary>
public sealed class ReplayJudge : IScoreJudge, IDisposable
{
    // A re-play costs what the attempt's game time costs: an attempt longer than this is not played.
    static readonly TimeSpan LongestAttempt = TimeSpan.FromMinutes(10);
    // The engine runs at most a third of a second of game time a frame, whatever a frame claims.
    const long MostTicksAFrame = TimeSpan.TicksPerSecond / 3;

    readonly ContentStore _content;
    readonly SemaphoreSlim _slots;
    readonly TimeSpan _timeout;

    public ReplayJudge(IOptions<ServerOptions> options)
    {
        var o = options.Value;
        var folder = o.ContentFolder.Length > 0 ? o.ContentFolder : Path.Combine(AppContext.BaseDirectory, "content");
        _content = GameContent.Open(folder);
        _slots = new SemaphoreSlim(o.ReplayConcurrency > 0 ? o.ReplayConcurrency : Environment.ProcessorCount);
        _timeout = TimeSpan.FromSeconds(Math.Max(1, o.ReplaySeconds));
    }

    public void Dispose() => _slots.Dispose();

    public async Task<Judgement> JudgeAsync(int level, string contentHash, string shotLog, CancellationToken ct)
    {
        ShotLog log;
        try { log = ShotLog.Parse(shotLog, "the shot log"); }
        catch (FormatException e) { return Judgement.Refused(e.Message); }
        var name = SceneNames.LevelPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (log.Level != name) return Judgement.Refused($"the shot log is of {log.Level}, the report of {name}");
        if (log.ContentHash != contentHash) return Judgement.Refused("the report's content hash is not its shot log's");
        var budget = LevelTable.Lookup(level)?.Sleep ?? 0;
        if (log.Drags.Count == 0) return Judgement.Refused("the shot log holds no shot");
        if (log.Drags.Count > MaxShots(budget)) return Judgement.Refused($"{log.Drags.Count} shots: more than {name}'s sleep could ever allow");

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(_timeout);
        try
        {
            await _slots.WaitAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return Judgement.Refused("the server is too busy to re-play this now; try again later");
        }
        var ticks = 0L;
        foreach (var t in log.FrameTicks) ticks += Math.Clamp(t, 0, MostTicksAFrame);
        if (ticks > LongestAttempt.Ticks) return Judgement.Refused($"the attempt lasts more than {LongestAttempt.TotalMinutes} minutes of play");

        // The slot is held until the re-play itself ends, even when the answer has stopped waiting for it.
        var replay = Task.Run(() =>
        {
            try { return ShotReplayer.Replay(_content, log); }
            finally { _slots.Release(); }
        }, CancellationToken.None);
        var done = await Task.WhenAny(replay, Task.Delay(Timeout.InfiniteTimeSpan, timeout.Token).ContinueWith(_ => { }, TaskScheduler.Default));
        if (done != replay) return ct.IsCancellationRequested ? Judgement.Refused("the report was withdrawn") : Judgement.Refused("the re-play took too long");
        var report = await replay;
        if (report.Problem is { } problem) return Judgement.Refused(problem);
        if (report.Played?.Outcome is not { Won: true } outcome) return Judgement.Refused($"the shot log does not win {name}");
        return new Judgement(true, outcome.Score, null, Fingerprint(log));
    }

    static string Fingerprint(ShotLog log) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes((log with { Outcome = null, HintLevel = 0 }).ToJson())));

    // Every sheep can give one more shot; no board holds more than a handful.
    static int MaxShots(int budget) => budget + 10;
}
