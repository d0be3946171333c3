using System.Collections.Concurrent;
using Microsoft.AspNetCore.DataProtection;

namespace Dozzle.Server.Web;

/// <summary>
/// Signing in to the pages without a token ever reaching a page or an address: the game asks (with its token) for
/// a link that works once within a minute; opening it sets a cookie that names the player, sealed by the server.
/// </summary>
public sealed class WebSignIn(IDataProtectionProvider protection, TimeProvider clock)
{
    public const string CookieName = "dozzle_player";
    public static readonly TimeSpan LinkLife = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan CookieLife = TimeSpan.FromDays(30);

    readonly ITimeLimitedDataProtector _links = protection.CreateProtector("dozzle.web.link").ToTimeLimitedDataProtector();
    readonly ITimeLimitedDataProtector _cookies = protection.CreateProtector("dozzle.web.cookie").ToTimeLimitedDataProtector();
    // A link's nonce is spent here when opened; kept until the link would have expired anyway.
    readonly ConcurrentDictionary<string, DateTimeOffset> _spent = new(StringComparer.Ordinal);

    public string NewLinkCode(string playerId)
    {
        var nonce = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        return _links.Protect(nonce + "|" + playerId, clock.GetUtcNow() + LinkLife);
    }

    /// <summary>The player a link names, once: null when it is forged, expired or already opened.</summary>
    public string? Redeem(string code)
    {
        string text;
        try { text = _links.Unprotect(code, out _); }
        catch (System.Security.Cryptography.CryptographicException) { return null; }
        var bar = text.IndexOf('|');
        if (bar <= 0) return null;
        var now = clock.GetUtcNow();
        foreach (var (k, until) in _spent)
            if (until < now) _spent.TryRemove(k, out _);
        return _spent.TryAdd(text[..bar], now + LinkLife + TimeSpan.FromSeconds(5)) ? text[(bar + 1)..] : null;
    }

    public void SetCookie(HttpContext http, string playerId) =>
        http.Response.Cookies.Append(CookieName, _cookies.Protect(playerId, clock.GetUtcNow() + CookieLife), new CookieOptions
        {
            HttpOnly = true, Secure = http.Request.IsHttps, SameSite = SameSiteMode.Lax, MaxAge = CookieLife, Path = "/",
        });

    /// <summary>The signed-in player's id from the request's cookie, or null.</summary>
    public string? PlayerOf(HttpContext http)
    {
        if (!http.Request.Cookies.TryGetValue(CookieName, out var sealedId) || sealedId is not { Length: > 0 and < 1024 }) return null;
        try { return _cookies.Unprotect(sealedId, out _); }
        catch (System.Security.Cryptography.CryptographicException) { return null; }
    }
}
