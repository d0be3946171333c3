using System.Globalization;
using System.Threading.RateLimiting;
using Dozzle.Server.Players;

namespace Dozzle.Server;

/// <summary>
/// Requests are limited per caller: by player where the token is a known player's, else by address (the
/// forwarded one only from a known proxy); reports more tightly, registrations per address per hour.
/// </summary>
public static class RateLimits
{
    public const string PerCaller = "per-caller";
    public const string Reports = "reports";
    public const string Registrations = "registrations";
    /// <summary>Codes typed to sign a further computer in: few a caller may try, so no one guesses one.</summary>
    public const string Links = "links";

    public static IServiceCollection AddDozzleRateLimits(this IServiceCollection services, Hosting.ServerOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(PerCaller, http => RateLimitPartition.GetFixedWindowLimiter(Caller(http),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.RequestsPerMinutePerCaller, Window = TimeSpan.FromMinutes(1) }));
            limiter.AddPolicy(Reports, http => RateLimitPartition.GetFixedWindowLimiter(Caller(http),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.ReportsPerMinutePerPlayer, Window = TimeSpan.FromMinutes(1) }));
            limiter.AddPolicy(Registrations, http => RateLimitPartition.GetFixedWindowLimiter(Address(http),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.RegistrationsPerHourPerAddress, Window = TimeSpan.FromHours(1) }));
            limiter.AddPolicy(Links, http => RateLimitPartition.GetFixedWindowLimiter(Address(http),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.LinkTriesPer10MinutesPerAddress, Window = TimeSpan.FromMinutes(10) }));
            limiter.OnRejected = async (rejected, ct) =>
            {
                var http = rejected.HttpContext;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
                http.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
                await Results.Problem($"too many requests from this caller; try again in {wait} s", statusCode: StatusCodes.Status429TooManyRequests).ExecuteAsync(http);
            };
        });
        return services;
    }

    // The player's id once their token is verified; a token nobody holds counts as no token at all.
    static string Caller(HttpContext http) => RequirePlayer.Verified(http) is { } player ? "p:" + player.Id : Address(http);

    static string Address(HttpContext http) => "a:" + (http.Connection.RemoteIpAddress?.ToString() ?? "?");
}
