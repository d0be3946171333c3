/*
 * Serves the overall board, leaving paging and the signed-in player's rows to the base page.
 */
using Dozzle.Server.Storage;

namespace Dozzle.Server.Web.Pages;

public sealed class IndexModel(IBoardReader store, WebSignIn signIn) : BoardPage(store, signIn)
{
    public Task OnGetAsync(string? after, string? before, CancellationToken ct) => LoadBoardAsync(BoardStore.OverallBoard, after, before, ct);
}
