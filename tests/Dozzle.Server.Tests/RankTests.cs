/*
 * Checks BoardStore's ranks, pages and neighbours against answers worked out by brute force. The
 * first test feeds the same random reports to the store and to a plain dictionary of bests, then
 * compares every board with that model and rebuilds the overall board to compare it with itself.
 * The second sends one player's reports all at once and checks that the overall total comes out as
 * if they had been kept in turn.
 */
using Dozzle.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dozzle.Server.Tests;

/// <summary>The counted ranks against ranks counted the slow way, through improvements, ties and totals far apart.</summary>
public sealed class RankTests
{
    // Scores at the top of a band and below it in the same band, at each tier.
    static readonly long[] Edges = [200, 255, 300, 511, 65_300, 65_535, 70_000, 16_777_215, 16_000_000, 16_777_216];

    [Theory, Stores]
    public async Task Ranks_pages_and_neighbours_agree_with_counting_every_entry(StoreKind kind)
    {
        using var app = new ServerApplication(kind);
        var store = app.Services.GetRequiredService<BoardStore>();
        // The fixed seed makes each run send the same reports, so a failure can be repeated.
        // Adding or reordering a call to random changes every report after it.
        var random = new Random(23);
        var levels = new Dictionary<(string Player, int Level), long>();
        const int players = 40;
        for (var p = 0; p < players; p++) Assert.True(await store.AddPlayerAsync($"p{p:00}", $"Player {p:00}", $"hash{p}", default));
        // Scores from a handful of values (ties) to far apart ones (other bands of the counts); bests improved and not.
        for (var i = 0; i < 400; i++)
        {
            var player = $"p{random.Next(players):00}";
            // A quarter of the reports go to level 3, a quarter to level 10, and half are spread
            // over levels 11 to 13.
            var level = random.Next(4) switch { 0 => 3, 1 => 10, _ => 11 + random.Next(3) };
            // A third each: ties among 1000, 1100 up to 1400, anything from 1 to 299,999, and the
            // band edges.
            long score = random.Next(3) switch { 0 => 1000 + 100 * random.Next(5), 1 => random.Next(1, 300_000), _ => Edges[random.Next(Edges.Length)] };
            var kept = await store.KeepIfBestAsync(new VerifiedScore(player, level, score, 0, "h", "{}", $"shots{i}"), default);
            // A missing entry reads as 0, and scores start at 1, so a first report always counts
            // as a new best. An equal score does not, as the comparison is strict.
            var best = levels.GetValueOrDefault((player, level));
            Assert.Equal(score > best, kept.NewBest);
            if (score > best) levels[(player, level)] = score;
            // The rank the report is answered with is the board's as it stands after it.
            if (score > best && level >= BoardStore.FirstBoardLevel)
                Assert.Equal(levels.Count(e => e.Key.Level == level && e.Value > score) + 1, kept.Rank);
        }

        async Task Check(int board, Dictionary<string, long> expected)
        {
            // One more than the number of strictly higher scores, so ties share a rank and the
            // next one is skipped: 500, 500, 300 rank 1, 1, 3.
            long Rank(long s) => expected.Values.Count(v => v > s) + 1;
            // A limit of 100 is above the 40 players, so this is the whole board.
            var top = await store.TopAsync(board, 100, default);
            // Only scores and ranks are compared, because the model has no say in the order of
            // tied players.
            Assert.Equal(expected.OrderByDescending(e => e.Value).Select(e => (e.Value, Rank(e.Value))), top.Select(e => (e.Score, e.Rank)));
            foreach (var (player, score) in expected)
            {
                Assert.Equal(Rank(score), await store.RankOfScoreAsync(board, score, default));
                var around = await store.AroundAsync(board, player, 3, default);
                var at = top.Select(e => e.PlayerId).ToList().IndexOf(player);
                // Up to three entries above the player, the player, and up to three below. At
                // index 10 this skips 7 and takes 7, giving 7 to 13; at index 1 it skips none and
                // takes 5, giving 0 to 4.
                Assert.Equal(top.Skip(Math.Max(0, at - 3)).Take(at - Math.Max(0, at - 3) + 4).Select(e => (e.PlayerId, e.Rank)), around.Select(e => (e.PlayerId, e.Rank)));
            }
        }
        foreach (var level in new[] { 10, 11, 12, 13 })
            await Check(level, levels.Where(e => e.Key.Level == level).ToDictionary(e => e.Key.Player, e => e.Value));
        // The overall board sums every level, level 3 (no board of its own) included.
        await Check(BoardStore.OverallBoard, levels.GroupBy(e => e.Key.Player).ToDictionary(g => g.Key, g => g.Sum(e => e.Value)));
        Assert.Empty(await store.TopAsync(3, 10, default));

        // Rebuilding from the kept scores gives the same boards.
        var before = await store.TopAsync(BoardStore.OverallBoard, 100, default);
        // Player ids are part of this comparison, so a rebuild must also keep tied players in the
        // same order.
        await store.RebuildBoardsAsync(default);
        Assert.Equal(before.Select(e => (e.PlayerId, e.Score, e.Rank)), (await store.TopAsync(BoardStore.OverallBoard, 100, default)).Select(e => (e.PlayerId, e.Score, e.Rank)));
    }

    [Theory, Stores]
    public async Task One_players_reports_kept_at_once_on_many_levels_add_up(StoreKind kind)
    {
        using var app = new ServerApplication(kind);
        var store = app.Services.GetRequiredService<BoardStore>();
        Assert.True(await store.AddPlayerAsync("ann", "Ann", "h-ann", default));
        Assert.True(await store.AddPlayerAsync("bob", "Bob", "h-bob", default));
        Assert.True((await store.KeepIfBestAsync(new VerifiedScore("bob", 10, 20_000, 0, "h", "{}", "b"), default)).NewBest);
        // Each of the 20 levels gets two reports, i and i + 20: level 6 gets 500 and 2,500.
        // Whichever lands first, the higher must stay and be the only one in the total.
        await Task.WhenAll(Enumerable.Range(1, 40).Select(i =>
            store.KeepIfBestAsync(new VerifiedScore("ann", 1 + i % 20, 100 * i, 0, "h", "{}", $"s{i}"), default)));
        // The better reports are those from 21 to 40, which sum to 610, so Ann's total is 61,000
        // and puts her above Bob's 20,000.
        var expected = Enumerable.Range(1, 40).GroupBy(i => 1 + i % 20).Sum(g => 100L * g.Max());
        var overall = await store.TopAsync(BoardStore.OverallBoard, 10, default);
        Assert.Equal([("ann", expected, 1L), ("bob", 20_000L, 2L)], overall.Select(e => (e.PlayerId, e.Score, e.Rank)));
        Assert.Equal(2, await store.RankOfScoreAsync(BoardStore.OverallBoard, 20_000, default));
        Assert.Equal(1, await store.RankOfScoreAsync(BoardStore.OverallBoard, expected, default));
        // The score asked about need not be on the board: 1 is below both totals, so it would come
        // third.
        Assert.Equal(3, await store.RankOfScoreAsync(BoardStore.OverallBoard, 1, default));
    }
}
