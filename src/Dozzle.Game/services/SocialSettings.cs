using System.Text.Json;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;

namespace Dozzle.Game;

/// <summary>
/// The game's addresses on the social sites and stores, the link it shares and the local profile's name:
/// product settings, read from content/settings/social.json over these defaults.
/// </summary>
public sealed class SocialSettings
{
    public const string File = "settings/social.json";

    public string facebookAppAddress { get; set; } = "fb://page/1402795176620113";
    public string facebookWebAddress { get; set; } = "https://www.facebook.com/dozzlemouse";
    public string twitterAppAddress { get; set; } = "twitter:///user?screen_name=@dozzlemouse";
    public string twitterWebAddress { get; set; } = "https://twitter.com/dozzlemouse";
    public string appStorePage { get; set; } = "itms-apps://itunes.apple.com/app/id1046921315";
    public string playStorePage { get; set; } = "market://details?id=com.dozzlestudio.dozzlemouse";
    /// <summary>Where the store page opens when no store app takes <see cref="playStorePage"/>.</summary>
    public string storeWebPage { get; set; } = "https://play.google.com/store/apps/details?id=com.dozzlestudio.dozzlemouse";
    /// <summary>The maker's site: the link the game shares.</summary>
    public string siteLink { get; set; } = "https://www.dozzlemouse.com";
    /// <summary>The web share page; the shared link follows it, escaped.</summary>
    public string shareWebAddress { get; set; } = "https://www.facebook.com/sharer/sharer.php?u=";
    /// <summary>The schemes of the app addresses above; with https, the only ones the game opens.</summary>
    public List<string> appSchemes { get; set; } = ["fb", "twitter", "itms-apps", "market"];
    /// <summary>Who the local log-in signs in as while the leaderboards know no player.</summary>
    public string localPlayerName { get; set; } = "Player";

    /// <summary>The settings file over the defaults; a missing file gives the defaults, a broken one too, with a message.</summary>
    public static SocialSettings Load(ContentStore content, Logger log)
    {
        var text = content.TryReadText(File);
        if (text is null) return new SocialSettings();
        try
        {
            return JsonSerializer.Deserialize(text, SocialSettingsJson.Default.SocialSettings) ?? new SocialSettings();
        }
        catch (JsonException e)
        {
            log.Warning($"content/{File}: {e.Message} The built-in social settings are used.");
            return new SocialSettings();
        }
    }

    /// <summary>Only https and the configured app schemes are ever opened.</summary>
    public bool IsAllowed(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || appSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase));
}
