using Dozzle.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dozzle.Server.Tests;

/// <summary>The reads behind the pages: a board walked a page at a time either way, a player's bests, a ranked win.</summary>
public sealed class PageReadTests
{
    [Theory, Stores]
    public async Task Pages_walked_down_and_up_make_the_whole_board_and_player_reads_hold_what_was_kept(StoreKind kind)
    {
        using var app = new ServerApplication(kind);
        var store = app.Services.GetRequiredService<BoardStore>();
        // Ties that straddle the page breaks, kept in an order that is not the players' own.
        long[] scores = [1500, 1200, 1500, 1500, 900, 1200, 2000, 1500, 700, 1200, 1500];
        for (var i = 0; i < scores.Length; i++)
        {
            Assert.True(await store.AddPlayerAsync($"p{i:00}", $"Player {i:00}", $"h{i}", default));
            await store.KeepIfBestAsync(new VerifiedScore($"p{i:00}", 20, scores[i], 0, "h", $"{{\"log\":{i}}}", $"s{i}"), default);
        }
        var whole = (await store.TopAsync(20, 100, default)).Select(e => (e.PlayerId, e.Rank)).ToList();
        Assert.Equal(scores.Length, whole.Count);
        foreach (var size in new[] { 1, 3, 4 })
        {
            var down = (await store.TopAsync(20, size, default)).ToList();
            while (await store.PageAsync(20, down[^1].PlayerId, size, before: false, default) is { Count: > 0 } next) down.AddRange(next);
            Assert.Equal(whole, down.Select(e => (e.PlayerId, e.Rank)));
            var up = (await store.PageAsync(20, whole[^1].PlayerId, size, before: true, default)).ToList();
            while (await store.PageAsync(20, up[0].PlayerId, size, before: true, default) is { Count: > 0 } previous) up.InsertRange(0, previous);
            Assert.Equal(whole.SkipLast(1), up.Select(e => (e.PlayerId, e.Rank)));
        }
        Assert.Empty(await store.PageAsync(20, "nobody", 5, before: false, default));

        // A player's bests: every level, hinted ones marked, and their overall place; the ranked win with its log.
        await store.KeepIfBestAsync(new VerifiedScore("p04", 12, 1800, 3, "h", "{}", "hinted"), default);
        await store.KeepIfBestAsync(new VerifiedScore("p04", 3, 1300, 0, "h", "{}", "early"), default);
        var bests = (await store.BestsAsync("p04", default))!;
        Assert.Equal("Player 04", bests.Player.Name);
        Assert.Equal([(3, 1300L, 0), (12, 1800L, 3), (20, 900L, 0)], bests.Bests.Select(b => (b.Level, b.Score, b.HintLevel)));
        // The hinted win counts nowhere: 900 + 1300 puts the player first overall, over the 2000 of one level.
        Assert.Equal((1L, 2200L), (bests.Overall!.Rank, bests.Overall.Score));
        Assert.Null(await store.BestsAsync("nobody", default));

        var win = (await store.WinAsync(20, "p04", default))!;
        Assert.Equal((10L, 900L, "{\"log\":4}"), (win.Entry.Rank, win.Entry.Score, win.ShotLog));
        Assert.Null(await store.WinAsync(12, "p04", default));
        Assert.Null(await store.WinAsync(3, "p04", default));
    }
}
