using Dozzle.Server.Levels;
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Dozzle.Server.Web.Pages;

/// <summary>One published level: who made it, how hard it measured, its code and its own board.</summary>
public sealed class MadeLevelModel(LevelStore store) : PageModel
{
    public PublishedLevel? Level { get; private set; }
    public IReadOnlyList<BoardEntry> Entries { get; private set; } = [];

    public async Task<IActionResult> OnGetAsync(string id, CancellationToken ct)
    {
        if (!LevelApi.IsId(id) || await store.FindAsync(id, ct) is not { } level) return NotFound();
        Level = level;
        Entries = await store.TopAsync(id, 10, ct);
        return Page();
    }
}
