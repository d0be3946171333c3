/*
 * Endpoint filter that turns a bearer token into a player: it hashes the token, looks the hash up
 * in the store and leaves the player in the request's Items, where Of picks it up. A missing or
 * unknown token ends the request with 401 before the handler runs.
 */
using Dozzle.Server.Storage;

namespace Dozzle.Server.Players;

/// <summary>Lets a request through only with a known player's token, and hands the player to the endpoint.</summary>
public sealed class RequirePlayer(BoardStore store) : IEndpointFilter
{
    const string Key = "dozzle.player";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var token = Tokens.FromRequest(http.Request);
        if (token is null) return Results.Problem("a player token is needed (Authorization: Bearer ...)", statusCode: StatusCodes.Status401Unauthorized);
        var player = await store.FindPlayerByTokenHashAsync(Tokens.Hash(token), http.RequestAborted);
        if (player is null) return Results.Problem("the token belongs to no player", statusCode: StatusCodes.Status401Unauthorized);
        http.Items[Key] = player;
        return await next(context);
    }

    /// <summary>
    /// Call only from endpoints behind this filter; elsewhere Items holds no player.
    /// </summary>
    public static Player Of(HttpContext http) => (Player)http.Items[Key]!;
}
