/*
 * Checks that measuring a level's difficulty is separate from publishing it and happens once per
 * level. The tests publish, then call DifficultyJobs.RunOnceAsync themselves, which returns true
 * when it measured a level and false when none was waiting. One test uses the server's own measure
 * on a single instance; the other sets four jobs racing over one database, with CountingMeasure in
 * place of the real measure to count the runs for each id.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using Dozzle.Game;
using Dozzle.Server.Hosting;
using Dozzle.Server.Levels;
using Dozzle.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Dozzle.Server.Tests;

/// <summary>The difficulty of a published level is measured off the request path, once, by whichever instance takes it.</summary>
public sealed class DifficultyJobTests
{
    /// <summary>
    /// The tests depend on nothing being measured behind their back: a background run could take
    /// the level before RunOnceAsync does, and the first call would then return false.
    /// </summary>
    static readonly Dictionary<string, string?> NoBackgroundMeasure = new() { ["Dozzle:MeasureEverySeconds"] = "0", ["Dozzle:PublishesPerDayPerPlayer"] = "100" };

    [Theory, Stores]
    public async Task A_published_level_is_measured_by_the_level_check_once(StoreKind store)
    {
        using var app = new ServerApplication(store, NoBackgroundMeasure);
        var (ann, _) = await app.PlayerAsync("Ann");
        var level = (await (await ann.PostAsJsonAsync("/v1/levels", MadeLevel10.Request())).Content.ReadFromJsonAsync<LevelView>())!;
        Assert.Null(level.Shots);

        var jobs = app.Services.GetRequiredService<DifficultyJobs>();
        Assert.True(await jobs.RunOnceAsync(CancellationToken.None));
        Assert.False(await jobs.RunOnceAsync(CancellationToken.None));
        var measured = (await app.CreateClient().GetFromJsonAsync<LevelView>($"/v1/levels/{level.Id}"))!;
        // A level still unmeasured has null Shots, which becomes 0 here and falls outside the
        // range, so it fails too.
        Assert.InRange(measured.Shots ?? 0, 1, MadeLevel10.Board().SleepBudget);
        Assert.True(measured.Margin > 0, $"margin {measured.Margin}");
        Assert.Equal([level.Id], (await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels?sort=difficulty"))!.Levels.Select(l => l.Id));
    }

    sealed class CountingMeasure : ILevelMeasure
    {
        public readonly ConcurrentDictionary<string, int> Runs = new();

        public Difficulty Measure(string id, LevelBoard board)
        {
            // The jobs share this object and call it from several threads, so the count has to be
            // raised atomically.
            Runs.AddOrUpdate(id, 1, (_, n) => n + 1);
            // Holding each run open for a moment gives the other jobs time to look for work while
            // this level is taken but not finished.
            Thread.Sleep(20);
            return new Difficulty(board.SleepBudget, 1);
        }
    }

    [Fact]
    public async Task Two_instances_on_one_PostgreSQL_measure_each_level_once()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ServerApplication.PostgresVariable))) return;
        using var app = new ServerApplication(StoreKind.Postgres, NoBackgroundMeasure);
        var (_, ann) = await app.PlayerAsync("Ann");
        const int levels = 12;
        // Kept as a publish keeps them; the measure here does not play them.
        var store = app.Services.GetRequiredService<LevelStore>();
        // Ids run from lvl00000 to lvl00011. The code is the same each time, so the differing keys
        // are what keep the store from treating the later ones as copies of the first.
        for (var i = 0; i < levels; i++)
            await store.PublishAsync($"lvl{i:d5}", $"key {i}", MadeLevel10.Code, "Sheep Hill", ann.Id, null, MadeLevel10.Log.ToJson(), 1, "", CancellationToken.None);

        var options = app.Services.GetRequiredService<IOptions<ServerOptions>>();
        var measure = new CountingMeasure();
        // Each instance with its own connections, as two processes would have.
        await using var first = new PostgresConnector(options.Value.PostgresConnection);
        await using var second = new PostgresConnector(options.Value.PostgresConnection);
        // Four jobs over two connectors: jobs compete both across connections and within one
        // connector.
        var instances = new[] { first, second, first, second }.Select(c =>
            new DifficultyJobs(new LevelStore(c, TimeProvider.System), measure, options, NullLogger<DifficultyJobs>.Instance)).ToList();
        // Each job keeps taking levels until it finds none waiting.
        await Task.WhenAll(instances.Select(j => Task.Run(async () => { while (await j.RunOnceAsync(CancellationToken.None)) { } })));

        // Twelve ids show that no level was skipped; a count of 1 for each shows that none was
        // measured twice.
        Assert.Equal(levels, measure.Runs.Count);
        Assert.All(measure.Runs.Values, n => Assert.Equal(1, n));
        var page = (await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels?sort=difficulty"))!;
        Assert.All(page.Levels, l => Assert.Equal(1, l.Shots));
    }
}
