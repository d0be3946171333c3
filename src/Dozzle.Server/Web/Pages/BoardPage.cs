using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Dozzle.Server.Web.Pages;

/// <summary>
/// A board a page at a time. Pages are read by keyset from an entry (?after= or ?before= a player's id), so any
/// page costs a few index reads however deep in the board it is; the address of a page stays the same.
/// </summary>
public abstract class BoardPage(IBoardReader store, WebSignIn signIn) : PageModel
{
    public const int PageSize = 50;

    public IReadOnlyList<BoardEntry> Entries { get; private set; } = [];
    public string? Next { get; private set; }
    public string? Previous { get; private set; }
    public string? Me { get; private set; }
    public IReadOnlyList<BoardEntry> Mine { get; private set; } = [];
    /// <summary>The signed-in player's name when they are not on this board.</summary>
    public string? MyName { get; private set; }
    /// <summary>The page was asked for from an entry that is not on the board.</summary>
    public bool Lost { get; private set; }

    protected async Task LoadBoardAsync(int board, string? after, string? before, CancellationToken ct)
    {
        Me = signIn.PlayerOf(HttpContext);
        var from = after ?? before;
        if (from is { Length: > 64 }) from = null;
        if (from is null) Entries = await store.TopAsync(board, PageSize, ct);
        else
        {
            Entries = await store.PageAsync(board, from, PageSize, before is not null && after is null, ct);
            // Short of a page going up means the top is reached: the top page itself.
            if (before is not null && after is null && Entries.Count < PageSize) Entries = await store.TopAsync(board, PageSize, ct);
            Lost = Entries.Count == 0;
        }
        if (Entries.Count == PageSize) Next = $"?after={Uri.EscapeDataString(Entries[^1].PlayerId)}";
        if (Entries.Count > 0 && Entries[0].Rank > 1) Previous = $"?before={Uri.EscapeDataString(Entries[0].PlayerId)}";
        if (Me is not null)
        {
            Mine = await store.AroundAsync(board, Me, 2, ct);
            if (Mine.Count == 0) MyName = (await store.BestsAsync(Me, ct))?.Player.Name;
            // Personal rows make a personal page: not one for shared caches.
            Response.Headers.CacheControl = "private, no-cache";
        }
        Response.Headers.Vary = "Cookie";
    }
}
