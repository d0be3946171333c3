/*
 * Serves one level's board together with its drawing, using the level number as the board number
 * for the shared loader.
 */
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Dozzle.Server.Web.Pages;

public sealed class LevelModel(IBoardReader store, WebSignIn signIn, LevelArt art) : BoardPage(store, signIn)
{
    public int N { get; private set; }
    public LevelDrawing? Drawing { get; private set; }

    public async Task<IActionResult> OnGetAsync(int n, string? after, string? before, CancellationToken ct)
    {
        if (n is < BoardStore.FirstBoardLevel or > Scores.ScoreApi.LastLevel) return NotFound();
        N = n;
        // Null when the level's scene does not load; the page is still returned.
        Drawing = art.Drawing(n);
        await LoadBoardAsync(n, after, before, ct);
        return Page();
    }
}
