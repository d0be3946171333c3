/*
 * Turns a player's stored win on a level into what the watch page draws. The win's shot log goes
 * to WatchPaths, and the resulting path becomes both an SVG point list and the JSON that watch.js
 * plays, while LevelArt supplies the background.
 */
using System.Globalization;
using Dozzle.Game;
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Dozzle.Server.Web.Pages;

/// <summary>A ranked win, drawn from the server's own re-play of its kept log: never from what the client claimed.</summary>
public sealed class WatchModel(IBoardReader store, LevelArt art, WatchPaths paths) : PageModel
{
    public int N { get; private set; }
    public RankedWin? Win { get; private set; }
    public ReplayPath? Path { get; private set; }
    public LevelDrawing? Drawing { get; private set; }
    public string Points { get; private set; } = "";
    public string Data { get; private set; } = "{}";

    public async Task<IActionResult> OnGetAsync(int n, string playerId, CancellationToken ct)
    {
        if (playerId.Length > 64 || await store.WinAsync(n, playerId, ct) is not { } win || art.Drawing(n) is not { } drawing) return NotFound();
        var path = await paths.PathAsync(win.ShotLog);
        // A log that cannot be replayed, or gives no steps, is a 404, so the script gets at least
        // one step.
        if (path.Problem is not null || path.Steps.Count == 0) return NotFound();
        (N, Win, Path, Drawing) = (n, win, path, drawing);
        // Y is negated here because the points go straight into SVG; Data keeps y up, and watch.js
        // flips it itself.
        Points = string.Join(' ', path.Line().Select(p => F(p.X) + "," + F(-p.Y)));
        // Numbers only: nothing a player wrote reaches the script's data.
        Data = "{\"steps\":[" + string.Join(',', path.Steps.Select(p => F(p.X) + "," + F(p.Y))) + "],\"bouncesAt\":[" + string.Join(',', path.BouncesAt)
            + "],\"bounceSteps\":[" + string.Join(',', path.Bounces.Select(b => b.Step)) + "],\"bouncePoints\":["
            + string.Join(',', path.Bounces.Select(b => F(b.Point.X) + "," + F(b.Point.Y))) + "],\"score\":" + path.Score
            + ",\"perBounce\":100,\"stepSeconds\":" + F(ReplayPath.StepSeconds) + "}";
        return Page();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point; a decimal comma would split one
    /// number into two in the JSON. 0.12345 becomes 0.123.
    /// </summary>
    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
