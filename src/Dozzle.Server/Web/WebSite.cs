/*
 * Wires the web pages into the server: services, a middleware step for headers and ETags, and the
 * routes for pages, images, previews and sign-in. A GET outside the API runs into a memory buffer,
 * is hashed, and leaves either whole or as a 304. Sign-in starts in the game, which asks the API
 * for a link; opening that link trades its code for a cookie, which the board pages then read. The
 * services must be registered before the routes that take them are used.
 */
using System.Reflection;
using System.Security.Cryptography;
using Dozzle.Server.Hosting;
using Dozzle.Server.Players;
using Microsoft.AspNetCore.DataProtection;

namespace Dozzle.Server.Web;

/// <summary>
/// The boards as web pages anyone can open: server-rendered, cached by ETag, under a content-security policy
/// that allows the site's own scripts, styles and images only. The JSON API is untouched.
/// </summary>
public static class WebSite
{
    /// <summary>
    /// Inline scripts and style blocks do not run under this policy, so page code has to be served
    /// as files, like watch.js and site.css. Setting element.style from a script, as watch.js does,
    /// is still allowed.
    /// </summary>
    public const string Policy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; " +
        "base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    public static void AddDozzleWeb(this IServiceCollection services, ServerOptions options)
    {
        // The pages are this assembly's, whichever program hosts the server.
        services.AddRazorPages(o => o.RootDirectory = "/Web/Pages").AddApplicationPart(typeof(WebSite).Assembly);
        // Sign-in cookies and links are sealed with these keys. Keeping them on disk lets cookies
        // outlive a restart; changing the application name or losing the folder signs players out.
        services.AddDataProtection().SetApplicationName("dozzle-boards")
            .PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(options.ResolvedDataFolder, "web-keys")));
        services.AddSingleton<LevelArt>();
        services.AddSingleton<WatchPaths>();
        // Has to be a singleton: the codes already opened are remembered in the instance, and a
        // new one per request would let a link work again.
        services.AddSingleton<WebSignIn>();
    }

    /// <summary>Headers and ETags for everything outside the JSON API; runs before the pages.</summary>
    public static async Task CacheAndGuardAsync(HttpContext http, RequestDelegate next)
    {
        var path = http.Request.Path;
        // Whole segments are compared, so /v1/players matches and /v10 does not.
        if (path.StartsWithSegments("/v1") || path.StartsWithSegments("/health"))
        {
            await next(http);
            return;
        }
        // Set before the rest of the pipeline runs, so error answers carry them too.
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "same-origin";
        if (!HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsHead(http.Request.Method))
        {
            await next(http);
            return;
        }
        // The page is made whole, then named by its hash: an unchanged page costs the client nothing to fetch again.
        var body = http.Response.Body;
        // The ETag is a header and must go out before the body, yet it is known only once the body
        // is complete, so the output is collected here first.
        using var buffer = new MemoryStream();
        http.Response.Body = buffer;
        // The real stream is put back even when a page throws, so an error handler further out
        // writes to the client and not to the dropped buffer.
        try { await next(http); }
        finally { http.Response.Body = body; }
        if (http.Response.StatusCode == StatusCodes.Status200OK)
        {
            // The first 16 bytes of the hash give 24 base64 characters, and the quotes are part of
            // the tag. GetBuffer returns the whole backing array, so it is cut to Length; the
            // spare bytes after it would otherwise change the hash.
            var tag = "\"" + Convert.ToBase64String(SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length))[..16]) + "\"";
            headers.ETag = tag;
            // A handler's own choice stands, such as the day given to images or the private
            // setting on a signed-in player's board. The default lets clients keep a copy but
            // makes them ask again before using it.
            if (!headers.ContainsKey("Cache-Control")) headers.CacheControl = "no-cache";
            // The header may list several tags, and base64 has no comma, so splitting is sound.
            // The W/ form counts as well, since intermediaries may weaken a tag.
            if (http.Request.Headers.IfNoneMatch.Any(v => v is not null && v.Split(',').Any(t => t.Trim() == tag || t.Trim() == "W/" + tag)))
            {
                // Still possible here because the buffer took the output and nothing has been
                // sent. A 304 has no body, so any length the handler set is cleared.
                http.Response.StatusCode = StatusCodes.Status304NotModified;
                http.Response.ContentLength = null;
                return;
            }
        }
        // HEAD gets the same headers and length as GET, without the body.
        http.Response.ContentLength = buffer.Length;
        if (!HttpMethods.IsHead(http.Request.Method)) await body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), http.RequestAborted);
    }

    public static void MapDozzleWeb(this WebApplication app)
    {
        app.MapRazorPages().RequireRateLimiting(RateLimits.PerCaller);

        app.MapGet("/art/{name}.svg", (string name, LevelArt art, HttpContext http) =>
        {
            // Names are looked up in the set of images listed when LevelArt was built, so others
            // give 404 without a file read.
            if (art.ImageFile(name) is not { } bytes) return Results.NotFound();
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(bytes, "image/svg+xml");
        });
        foreach (var (file, type) in new[] { ("site.css", "text/css; charset=utf-8"), ("watch.js", "text/javascript; charset=utf-8") })
        {
            // Read while routes are being mapped, so a missing asset stops startup instead of
            // failing a later request.
            var bytes = Asset(file);
            app.MapGet("/" + file, (HttpContext http) =>
            {
                http.Response.Headers.CacheControl = "public, max-age=3600";
                return Results.Bytes(bytes, type);
            });
        }

        // Previews are drawn once each and kept, but a drawing costs: they count against the caller like pages.
        var previews = app.MapGroup("/preview").RequireRateLimiting(RateLimits.PerCaller);
        // The overall board has no scene of its own, so its preview borrows the first board
        // level's.
        previews.MapGet("/overall.png", (LevelArt art) => Png(art.Preview(Boards.BoardApi.FirstBoardLevel, "Dozzle Mouse: the boards")));
        // The range is tested before any drawing is done.
        previews.MapGet("/level-{n:int}.png", (int n, LevelArt art) => n is >= Boards.BoardApi.FirstBoardLevel and <= Scores.ScoreApi.LastLevel
            ? Png(art.Preview(n, $"Dozzle Mouse: Level {n}"))
            : Results.NotFound());
        previews.MapGet("/watch/level-{n:int}/{playerId}.png", async (int n, string playerId, Storage.IBoardReader store, LevelArt art, WatchPaths paths, CancellationToken ct) =>
        {
            if (playerId.Length > 64 || await store.WinAsync(n, playerId, ct) is not { } win) return Results.NotFound();
            var path = await paths.PathAsync(win.ShotLog);
            // The caption's score comes from the replay, as on the watch page, and the path is
            // drawn over the level.
            return path.Problem is null ? Png(art.Preview(n, $"Level {n}: {path.Score}", path.Line())) : Results.NotFound();
        });

        // The game's own link: asked for with the player's token, opened in the browser once.
        app.MapPost("/v1/players/me/web-link", (HttpContext http, WebSignIn signIn) =>
            TypedResults.Ok(new WebLink("/signin?code=" + Uri.EscapeDataString(signIn.NewLinkCode(RequirePlayer.Of(http).Id)), (int)WebSignIn.LinkLife.TotalSeconds)))
            .AddEndpointFilter<RequirePlayer>().RequireRateLimiting(RateLimits.PerCaller);
        app.MapGet("/signin", (string? code, HttpContext http, WebSignIn signIn) =>
        {
            // A code works once, so its answer, and the cookie that comes with it, must not be
            // stored.
            http.Response.Headers.CacheControl = "no-store";
            // The length is tested before unsealing. Redeem spends the code, so it may be called
            // only once per request; a forged, expired or reused code gets the same 410 page.
            if (code is not { Length: > 0 and < 1024 } || signIn.Redeem(code) is not { } playerId)
                return Results.Content("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Link expired</title><link rel=\"stylesheet\" href=\"/site.css\"></head>" +
                    "<body><main><h1>This link has expired</h1><p>Open the boards from the game again for a new one, or <a href=\"/\">see the boards</a>.</p></main></body></html>",
                    "text/html; charset=utf-8", statusCode: StatusCodes.Status410Gone);
            signIn.SetCookie(http, playerId);
            // Redirecting takes the spent code out of the address bar.
            return Results.Redirect("/");
        });
    }

    static IResult Png(byte[]? png) => png is null ? Results.NotFound() : Results.Bytes(png, "image/png");

    static byte[] Asset(string name)
    {
        // Resource names are the folder path joined by dots, so watch.js is looked up as
        // Dozzle.Server.Web.Assets.watch.js. Moving the file or renaming the folder breaks the
        // lookup.
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Dozzle.Server.Web.Assets." + name)
            ?? throw new InvalidOperationException($"the page asset {name} is not built in");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}

/// <summary>A one-time sign-in link for the pages, relative to the server, and how long it stays good.</summary>
public sealed record WebLink(string Url, int ExpiresInSeconds);
