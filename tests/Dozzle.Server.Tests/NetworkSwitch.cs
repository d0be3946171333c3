namespace Dozzle.Server.Tests;

/// <summary>The network between the game and the server: up, down (connection refused) or hanging.</summary>
public sealed class NetworkSwitch(HttpMessageHandler server) : DelegatingHandler(server)
{
    public volatile bool Up = true;
    public volatile bool Hang;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        while (Hang) await Task.Delay(5, cancellationToken);
        if (!Up) throw new HttpRequestException("connection refused");
        return await base.SendAsync(request, cancellationToken);
    }
}
