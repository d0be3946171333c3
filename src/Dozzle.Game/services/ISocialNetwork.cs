namespace Dozzle.Game;

/// <summary>The result of a log-in: cancelled, or an error text, or neither when it went through.</summary>
public sealed record SocialLoginResult(bool Cancelled, string? Error);

/// <summary>The result of a share: cancelled, an error text, or the id of the post.</summary>
public sealed record SocialShareResult(bool Cancelled, string? Error, string? PostId);

/// <summary>Who is logged in, and what they allowed.</summary>
public sealed record SocialAccessToken(string UserId, string UserName, IReadOnlyList<string> Permissions);

/// <summary>
/// The social network as the game uses it: start-up, app activation, log-in with read permissions, link
/// sharing and app events. Results arrive later, on the main thread, through the callbacks.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    /// <summary>Starts the client; onHideGame(false) while its own screens cover the game, (true) when it is shown again.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }
    void ShareLink(string contentUrl, string title, string description, Action<SocialShareResult> callback);
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, string> parameters);
}
