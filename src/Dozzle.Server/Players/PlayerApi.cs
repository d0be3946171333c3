/*
 * Maps the HTTP endpoints under /v1/players: an open POST that creates a player, and GET and PUT
 * on /me, which act on the player the bearer token belongs to. RequirePlayer.IdentifyAsync must
 * run earlier in the request, since the /me filter and handlers only read the player it left in
 * HttpContext.Items. Names go through PlayerNames.Problem first, then the store, whose false
 * becomes a 409.
 */
using Dozzle.Server.Storage;
using Dozzle.Server.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Dozzle.Server.Players;

public sealed record RegisterRequest(string? Name);
/// <summary>
/// Carries the raw token in the reply to a registration; the store is given only its hash, so it
/// cannot supply the token later.
/// </summary>
public sealed record RegisteredPlayer(string Id, string Name, string Token);
public sealed record PlayerView(string Id, string Name);

/// <summary>Registering a player and changing their name.</summary>
public static class PlayerApi
{
    public static RouteGroupBuilder MapPlayers(this IEndpointRouteBuilder routes)
    {
        // The POST names its own policy, which replaces this one there: one named policy applies
        // per endpoint.
        var group = routes.MapGroup("/v1/players").RequireRateLimiting(RateLimits.PerCaller);

        group.MapPost("/", async Task<Results<Created<RegisteredPlayer>, ProblemHttpResult>> (RegisterRequest body, BoardStore store, ILoggerFactory logs, CancellationToken ct) =>
        {
            // Null is refused here too, which is what lets the code below use body.Name!.
            if (PlayerNames.Problem(body.Name) is { } why) return TypedResults.Problem(why, statusCode: StatusCodes.Status400BadRequest);
            var token = Tokens.New();
            var player = new RegisteredPlayer(Tokens.NewPlayerId(), body.Name!, token);
            if (!await store.AddPlayerAsync(player.Id, player.Name, Tokens.Hash(token), ct))
                return TypedResults.Problem($"the name \"{player.Name}\" is taken", statusCode: StatusCodes.Status409Conflict);
            logs.CreateLogger("Dozzle.Players").LogInformation("Player {PlayerId} registered", player.Id);
            return TypedResults.Created($"/v1/players/{player.Id}", player);
        }).RequireRateLimiting(RateLimits.Registrations);

        // RequirePlayer.Of does not check for a missing player, so handlers calling it must stay
        // behind this filter.
        var me = group.MapGroup("/me").AddEndpointFilter<RequirePlayer>();
        me.MapGet("/", (HttpContext http) => TypedResults.Ok(View(RequirePlayer.Of(http))));
        me.MapPut("/", async Task<Results<Ok<PlayerView>, ProblemHttpResult>> (RegisterRequest body, HttpContext http, BoardStore store, IOptions<ServerOptions> options, CancellationToken ct) =>
        {
            if (PlayerNames.Problem(body.Name) is { } why) return TypedResults.Problem(why, statusCode: StatusCodes.Status400BadRequest);
            var player = RequirePlayer.Of(http);
            if (!await store.RenamePlayerAsync(player.Id, body.Name!, TimeSpan.FromHours(options.Value.RenamedNameHoldHours), ct))
                return TypedResults.Problem($"the name \"{body.Name}\" is taken", statusCode: StatusCodes.Status409Conflict);
            // Built from the body because player was loaded before the rename and still holds the
            // old name.
            return TypedResults.Ok(new PlayerView(player.Id, body.Name!));
        });
        return group;
    }

    static PlayerView View(Player p) => new(p.Id, p.Name);
}
