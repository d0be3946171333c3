/*
 * Shows one player's bests and verified achievements, looked up by id, and answers 404 when the
 * store has no bests for that id.
 */
using System.Globalization;
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Dozzle.Server.Web.Pages;

public sealed class PlayerModel(IBoardReader store, Dozzle.Server.Sync.SyncStore sync) : PageModel
{
    public PlayerBests? Bests { get; private set; }
    /// <summary>The achievements the server played the winning logs of again.</summary>
    public IReadOnlyList<Dozzle.Server.Sync.VerifiedAchievement> Achievements { get; private set; } = [];

    public async Task<IActionResult> OnGetAsync(string id, CancellationToken ct)
    {
        // The length is tested first, so an overlong id costs no store read.
        if (id.Length > 64 || await store.BestsAsync(id, ct) is not { } bests) return NotFound();
        Bests = bests;
        Achievements = await sync.AchievementsAsync(id, ct);
        return Page();
    }

    /// <summary>
    /// The offset is zero here, so the literal Z is true. Parts of a second are cut: 1999 ms shows
    /// as second 1.
    /// </summary>
    public static string Iso(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
    public static string Day(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("d MMM yyyy", CultureInfo.InvariantCulture);
}
