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
    const long StepTicks = (long)(Dozzle.Engine.Timing.GameClock.FixedStepSeconds * TimeSpan.TicksPerSecond);
    /// <summary>Game time a shot may take, aiming and flight together, in the budget of a level's steps.</summary>
    static readonly TimeSpan TimeAShot = TimeSpan.FromSeconds(40);
    /// <summary>Frames without game time come only from a paused game: five minutes of pause at 240 frames a second.</summary>
    public const int MostIdleFrames = 240 * 60 * 5;
    /// <summary>No frame loop the game runs in draws more than this many frames a second of game time.</summary>
    public const int MostFramesASecond = 1000;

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

    public int? Par(int level) => LevelPars.Of(_content, level);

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
        if (Cost(log, budget, name) is { } tooDear) return Judgement.Refused(tooDear);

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
        var shots = ShotsText(report.Played);
        return new Judgement(true, outcome.Score, null, ShotsHash(report.Played, shots), shots, report.Win);
    }

    /// <summary>
    /// Why the log would cost more to play than the attempt it claims to be, or null: its steps beyond what the
    /// level's shots could take, or frames the frame loop does not make (without game time beyond a pause, or
    /// more a second than any screen draws). Checked before anything is played.
    /// </summary>
    public static string? Cost(ShotLog log, int sleep, string name)
    {
        long ticks = 0, idle = 0;
        foreach (var t in log.FrameTicks)
        {
            ticks += Math.Clamp(t, 0, MostTicksAFrame);
            if (t <= 0) idle++;
        }
        if (ticks > LongestAttempt.Ticks) return $"the attempt lasts more than {LongestAttempt.TotalMinutes} minutes of play";
        var steps = ticks / StepTicks;
        var most = MaxShots(sleep) * (TimeAShot.Ticks / StepTicks);
        if (steps > most) return $"the attempt runs {steps} physics steps, more than {name}'s shots could take ({most})";
        if (idle > MostIdleFrames) return $"{idle} frames carry no game time, more than a paused game makes ({MostIdleFrames})";
        var timed = log.FrameTicks.Count - idle;
        var mostTimed = ticks * MostFramesASecond / TimeSpan.TicksPerSecond + 240;
        if (timed > mostTimed) return $"{timed} frames in {ticks / (double)TimeSpan.TicksPerSecond:0.###} s of game time, more than any screen draws";
        return null;
    }

    /// <summary>
    /// What the shots played were, whoever played them and however they waited: each shot's last aim before it
    /// was let go, in order. Frames after the win are not in the re-play's own log, and waiting frames change no aim.
    /// </summary>
    public static string ShotsText(ShotLog played)
    {
        var text = new System.Text.StringBuilder();
        foreach (var d in played.Drags)
        {
            if (d.Cancelled || d.Samples.Count == 0) continue;
            var p = d.Samples[^1].Point;
            if (text.Length > 0) text.Append(';');
            text.Append(p.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>The shots to a hundredth of a unit over the level's content, hashed: equal shots found by one index read.</summary>
    public static string ShotsHash(ShotLog played) => ShotsHash(played, ShotsText(played));

    static string ShotsHash(ShotLog played, string shots)
    {
        var text = new System.Text.StringBuilder().Append(played.Level).Append('|').Append(played.ContentHash);
        foreach (var p in Aims(shots))
            text.Append('|').Append(Math.Round(p.X * 100.0).ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Append(',').Append(Math.Round(p.Y * 100.0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>How far apart two aims may be and still be the same shot: a hundredth of a unit (the pull reaches two).</summary>
    public const float SameAim = 0.01f;

    /// <summary>Whether two played shot lists are the same shots, aim by aim, within <see cref="SameAim"/>: what rounding alone misses at its edges.</summary>
    public static bool SameShots(string a, string b)
    {
        if (a.Length == 0 || b.Length == 0) return false;
        var x = Aims(a);
        var y = Aims(b);
        return x.Count == y.Count && x.Zip(y).All(p => MathF.Abs(p.First.X - p.Second.X) <= SameAim && MathF.Abs(p.First.Y - p.Second.Y) <= SameAim);
    }

    static List<System.Numerics.Vector2> Aims(string text) => text.Length == 0 ? [] : text.Split(';').Select(pair =>
    {
        var c = pair.Split(',');
        return new System.Numerics.Vector2(float.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture));
    }).ToList();

    // Every sheep can give one more shot; no board holds more than a handful.
    static int MaxShots(int budget) => budget + 10;
}
