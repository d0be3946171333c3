using Dozzle.Server.Storage;

namespace Dozzle.Server.Players;

/// <summary>Lets a request through only with a known player's token, and hands the player to the endpoint.</summary>
public sealed class RequirePlayer : IEndpointFilter
{
    const string Key = "dozzle.player";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (Tokens.FromRequest(http.Request) is null) return Results.Problem("a player token is needed (Authorization: Bearer ...)", statusCode: StatusCodes.Status401Unauthorized);
        if (Verified(http) is null) return Results.Problem("the token belongs to no player", statusCode: StatusCodes.Status401Unauthorized);
        return await next(context);
    }

    public static Player Of(HttpContext http) => (Player)http.Items[Key]!;

    /// <summary>The player whose token the request carries, once <see cref="IdentifyAsync"/> has looked; null for none or an unknown token.</summary>
    public static Player? Verified(HttpContext http) => http.Items.TryGetValue(Key, out var p) ? p as Player : null;

    /// <summary>Looks the request's token up before anything is limited or answered, so limits count players, not headers.</summary>
    public static async Task IdentifyAsync(HttpContext http, RequestDelegate next)
    {
        if (Tokens.FromRequest(http.Request) is { } token
            && await http.RequestServices.GetRequiredService<BoardStore>().FindPlayerByTokenHashAsync(Tokens.Hash(token), http.RequestAborted) is { } player)
            http.Items[Key] = player;
        await next(http);
    }
}
