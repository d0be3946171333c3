using System.Globalization;
using System.Text.Json;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// The social network on a desktop: the log-in is the local player (always named: the leaderboards' player
/// when signed in there, else the configured name), sharing opens the web share page of the link in the
/// browser, and app events go to a log in the data folder. Callbacks are posted to the main thread, so they
/// arrive in the next frame as a real client's would.
/// </summary>
public sealed class LocalSocialNetwork(GameRuntime runtime, SocialSettings settings) : ISocialNetwork
{
    public const string EventsLog = "social/events.log";
    /// <summary>Past this the log goes on afresh and the old part is kept once, so a write never copies a huge file.</summary>
    const int MaxLogChars = 1_000_000;

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken is not null;
    public SocialAccessToken? CurrentAccessToken { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        IsInitialized = true;
        runtime.Post(onInitComplete);
    }

    public void ActivateApp() => LogAppEvent("fb_mobile_activate_app", null, new Dictionary<string, string>());

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        // The same player the local leaderboards know, once signed in there.
        var name = runtime.Services.Get<IGameService>()?.localUserName is { Length: > 0 } known ? known
            : string.IsNullOrWhiteSpace(settings.localPlayerName) ? "Player" : settings.localPlayerName.Trim();
        CurrentAccessToken = new SocialAccessToken("local:" + name, name, permissions.ToArray());
        runtime.Log.Info($"Logged in as {name}");
        runtime.Post(() => callback(new SocialLoginResult(false, null)));
    }

    public void ShareLink(string contentUrl, string title, string description, Action<SocialShareResult> callback)
    {
        var page = settings.shareWebAddress + Uri.EscapeDataString(contentUrl);
        SocialShareResult result;
        if (!settings.IsAllowed(page)) result = new SocialShareResult(false, $"'{page}' is not an https address", null);
        else if (runtime.Services.Get<IUrlOpener>()?.Open(page) == true) result = new SocialShareResult(false, null, null);
        else result = new SocialShareResult(false, "No browser took the share page", null);
        runtime.Post(() => callback(result));
    }

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, string> parameters)
    {
        // Written field by field: the same line as serialising an anonymous object, without reflection over it.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("user", CurrentAccessToken?.UserName);
            json.WriteString("name", name);
            if (valueToSum is { } value) json.WriteNumber("value", value);
            else json.WriteNull("value");
            if (parameters is null) json.WriteNull("parameters");
            else
            {
                json.WriteStartObject("parameters");
                foreach (var (key, text) in parameters) json.WriteString(key, text);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        var line = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        try
        {
            var before = runtime.Files.ReadText(EventsLog) ?? "";
            if (before.Length > MaxLogChars)
            {
                runtime.Files.WriteText(EventsLog + ".1", before);
                before = "";
            }
            runtime.Files.WriteText(EventsLog, before + line + "\n");
        }
        catch (IOException e)
        {
            runtime.Log.Warning($"App event '{name}' not logged: {e.Message}");
        }
    }
}
