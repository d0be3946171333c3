using System.Threading.RateLimiting;
using Dozzle.Server.Players;

namespace Dozzle.Server;

/// <summary>Requests are limited per caller: by player token where one is sent, else by address; reports more tightly.</summary>
public static class RateLimits
{
    public const string PerCaller = "per-caller";
    public const string Reports = "reports";

    public static IServiceCollection AddDozzleRateLimits(this IServiceCollection services, Hosting.ServerOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(PerCaller, http => RateLimitPartition.GetFixedWindowLimiter(Caller(http),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.RequestsPerMinutePerCaller, Window = TimeSpan.FromMinutes(1) }));
            limiter.AddPolicy(Reports, http => RateLimitPartition.GetFixedWindowLimiter(Caller(http),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.ReportsPerMinutePerPlayer, Window = TimeSpan.FromMinutes(1) }));
        });
        return services;
    }

    // The token's hash, never the token, names the partition.
    static string Caller(HttpContext http) =>
        Tokens.FromRequest(http.Request) is { } token ? "t:" + Tokens.Hash(token) : "a:" + (http.Connection.RemoteIpAddress?.ToString() ?? "?");
}
