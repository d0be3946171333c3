using Dozzle.Engine.Assets;
using Dozzle.Game;
using Dozzle.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Dozzle.Server.Levels;

/// <summary>A published level's measured difficulty: its narrowest shot's window in degrees, and the fewest shots that win it.</summary>
public sealed record Difficulty(double? Margin, int? Shots);

/// <summary>Measures a made level, off the request path.</summary>
public interface ILevelMeasure
{
    Difficulty Measure(string id, LevelBoard board);
}

/// <summary>The level check's own search over the level, as the 75 are measured, on a coarse grid.</summary>
public sealed class LevelCheckMeasure(IOptions<ServerOptions> options) : ILevelMeasure
{
    readonly ContentStore _content = GameContent.Open(options.Value.ContentFolder.Length > 0 ? options.Value.ContentFolder : Path.Combine(AppContext.BaseDirectory, "content"));

    public Difficulty Measure(string id, LevelBoard board)
    {
        var content = MadeLevels.WithLevel(_content, id, board);
        var search = Dozzle.Tools.Verify.SearchOptions.Quick with { Threads = Math.Max(1, options.Value.MeasureThreads) };
        var report = Dozzle.Tools.Verify.VerifyCommand.Verify(content, [SceneNames.MadeLevel(id)], search).Single();
        return new Difficulty(report.Margin, report.Shots);
    }
}

/// <summary>
/// Takes waiting measures from the store one at a time: every instance runs one, and the store's claim lets
/// each level be measured once however many instances look.
/// </summary>
public sealed class DifficultyJobs(LevelStore store, ILevelMeasure measure, IOptions<ServerOptions> options, ILogger<DifficultyJobs> log) : BackgroundService
{
    public string Worker { get; } = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid():N}";

    /// <summary>Runs one waiting measure, if any; true when one ran.</summary>
    public async Task<bool> RunOnceAsync(CancellationToken ct)
    {
        if (await store.ClaimMeasureAsync(Worker, TimeSpan.FromMinutes(Math.Max(1, options.Value.MeasureStaleMinutes)), ct) is not { } job) return false;
        Difficulty d;
        try { d = await Task.Run(() => measure.Measure(job.Id, LevelCode.Decode(job.Code)), ct); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "Level {LevelId} could not be measured", job.Id);
            d = new Difficulty(null, null);
        }
        if (await store.CompleteMeasureAsync(job.Id, Worker, d.Margin, d.Shots, ct))
            log.LogInformation("Level {LevelId} measured: margin {Margin}, {Shots} shots", job.Id, d.Margin, d.Shots);
        return true;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = options.Value.MeasureEverySeconds;
        if (every <= 0) return;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                if (await RunOnceAsync(stoppingToken)) continue;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failure here must not stop the server: the claim runs out and the job is taken again.
                if (Storage.StoreOutage.Is(e)) log.LogWarning("The difficulty queue cannot reach the store: {Message}", e.Message);
                else log.LogError(e, "The difficulty queue failed");
            }
            try { await Task.Delay(TimeSpan.FromSeconds(every), stoppingToken); }
            catch (OperationCanceledException) { return; }
        }
    }
}
