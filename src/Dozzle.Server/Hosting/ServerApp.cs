/*
 * Assembles the web application in one pass and returns it unstarted: settings are read, services
 * registered, the app built, the store migrated, then middleware and routes added. One
 * ServerOptions instance, bound before the container exists, is shared by the registrations, the
 * limits and the pipeline. Requests pass through the middleware in the order it is added, so later
 * steps rely on what earlier ones have set.
 */
using Dozzle.Server.Boards;
using Dozzle.Server.Hosting;
using Dozzle.Server.Players;
using Dozzle.Server.Scores;
using Dozzle.Server.Storage;
using Dozzle.Server.Web;
using Microsoft.Extensions.Options;

namespace Dozzle.Server;

/// <summary>Builds the leaderboard server: settings, the store (migrated before the first request), limits and routes.</summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://localhost:5080";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // A missing section binds to null, hence the fallback to the defaults.
        var options = builder.Configuration.GetSection("Dozzle").Get<ServerOptions>() ?? new ServerOptions();
        // The Leaderboards connection string counts only while the Dozzle section names no
        // Postgres connection.
        if (options.PostgresConnection.Length == 0 && builder.Configuration.GetConnectionString("Leaderboards") is { Length: > 0 } cs)
            options.PostgresConnection = cs;
        builder.Services.AddSingleton(Options.Create(options));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IStoreConnector>(_ => options.PostgresConnection.Length > 0
            ? new PostgresConnector(options.PostgresConnection)
            : new SqliteConnector(Path.Combine(options.ResolvedDataFolder, "boards.db")));
        builder.Services.AddSingleton<BoardStore>();
        // Forwards to the BoardStore singleton, so readers and writers share one instance.
        builder.Services.AddSingleton<IBoardReader>(sp => sp.GetRequiredService<BoardStore>());
        builder.Services.AddSingleton<Dozzle.Server.Sync.SyncStore>();
        builder.Services.AddProblemDetails();
        builder.Services.AddExceptionHandler<ErrorAnswers>();
        // A body that does not bind throws, so its answer can say what was wrong with it.
        builder.Services.Configure<Microsoft.AspNetCore.Routing.RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.Configure<Microsoft.AspNetCore.Builder.ForwardedHeadersOptions>(o => KnownProxies.Apply(o, options.KnownProxies));
        builder.Services.AddSingleton<IScoreJudge, ReplayJudge>();
        builder.Services.AddDozzleRateLimits(options);
        builder.Services.AddDozzleWeb(options);
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.MaxDepth = 16);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        // The usual ASPNETCORE_URLS (or --urls) says where to listen; a Urls in appsettings would win over it.
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        // Runs after the registrations above, so a caller's own registration of a single service
        // wins. The options are already bound, so configuration changed here does not reach them.
        configure?.Invoke(builder);

        var app = builder.Build();
        // Blocks until the schema is ready; a failed migration throws out of Build and no app is
        // returned.
        app.Services.GetRequiredService<BoardStore>().MigrateAsync(CancellationToken.None).GetAwaiter().GetResult();
        app.Logger.LogInformation("Leaderboards in {Store}", app.Services.GetRequiredService<IStoreConnector>().Kind);

        // Comes before the rate limiter, which partitions by RemoteIpAddress and would otherwise
        // count callers behind a proxy as one.
        app.UseForwardedHeaders();
        app.Use(WebSite.CacheAndGuardAsync);
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseMiddleware<BodyLimit>(options.MaxBodyBytes);
        // Must precede the rate limiter, whose per-caller key asks RequirePlayer for the verified
        // player and falls back to the address.
        app.Use(RequirePlayer.IdentifyAsync);
        app.UseRateLimiter();
        app.MapGet("/health", async (BoardStore store, CancellationToken ct) =>
            await store.IsReachableAsync(ct) ? Results.Ok("ok") : Unavailable());
        app.MapPlayers();
        app.MapScores();
        app.MapBoards();
        Dozzle.Server.Sync.SyncApi.MapSync(app);
        app.MapDozzleWeb();
        return app;
    }

    static IResult Unavailable() => new WithRetryAfter(Results.Problem("the store cannot be reached", statusCode: StatusCodes.Status503ServiceUnavailable));

    sealed class WithRetryAfter(IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Set before the inner result runs, because headers cannot change once the response
            // has started.
            http.Response.Headers.RetryAfter = ErrorAnswers.StoreRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return inner.ExecuteAsync(http);
        }
    }
}
