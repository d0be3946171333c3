using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// The game's social links, on the object tagged "SocialMedia": starts the social network client, logs in
/// and shares the maker's site, logs the level-complete app event, and opens the game's pages. Buttons and
/// <see cref="RateDozzleCounter"/> call it.
/// </summary>
public sealed class SocialMediaConnect : Component
{
    const string LevelCompleteEvent = "fb_mobile_tutorial_completion";

    readonly List<string> perms = ["public_profile", "email", "user_friends"];
    SocialSettings _settings = new();
    ISocialNetwork _network = null!;

    protected override void Awake()
    {
        _settings = Runtime.Services.Get<SocialSettings>() ?? Register(SocialSettings.Load(Runtime.Content, Log));
        _network = Runtime.Services.Get<ISocialNetwork>() ?? Register<ISocialNetwork>(new LocalSocialNetwork(Runtime, _settings));
        // The client starts once a run; later scenes only report the app's activation.
        if (_network.IsInitialized)
        {
            _network.ActivateApp();
            return;
        }
        _network.Init(InitCallback, OnHideGame);
    }

    T Register<T>(T service) where T : class
    {
        Runtime.Services.Register(service);
        return service;
    }

    public void loginToFacebook() => _network.LogInWithReadPermissions(perms, AuthCallback);

    public void shareOnFacebook() => _network.ShareLink(_settings.siteLink, "", "", ShareCallback);

    public void logLevelComplete() => _network.LogAppEvent(LevelCompleteEvent, null, new Dictionary<string, string>
    {
        ["fb_content_id"] = "Dozzle Mouse Level Complete",
        ["fb_description"] = "Just completed Level 1 on Dozzle Mouse with 1000 Score!",
        ["fb_success"] = "1",
    });

    public void openFacebookPage() => openAppOrWeb(_settings.facebookAppAddress, _settings.facebookWebAddress);

    public void openTwitterPage() => openAppOrWeb(_settings.twitterAppAddress, _settings.twitterWebAddress);

    /// <summary>The store page; the web store when no store app takes the link.</summary>
    public void rateDozzleAppStore() => openAppOrWeb(_settings.playStorePage, _settings.storeWebPage);

    void InitCallback()
    {
        if (_network.IsInitialized) _network.ActivateApp();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    // The game stands still while the network's own screens cover it.
    void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    void AuthCallback(SocialLoginResult result)
    {
        if (!_network.IsLoggedIn || _network.CurrentAccessToken is not { } token)
        {
            Log.Info("User cancelled login");
            return;
        }
        Log.Info($"{token.UserId} ({token.UserName})");
        foreach (var perm in token.Permissions) Log.Info(perm);
        shareOnFacebook();
    }

    // The outcome of a share changes nothing in the game.
    static void ShareCallback(SocialShareResult result) { }

    /// <summary>
    /// Opens the app address; when no application takes it, the web address. Nothing but https and the
    /// configured app schemes is opened.
    /// </summary>
    void openAppOrWeb(string appAddress, string webAddress)
    {
        if (Open(appAddress)) return;
        if (!Open(webAddress) && _settings.IsAllowed(webAddress)) showAddress(webAddress);
    }

    const string MsgDialogTemplate = "Msg Dialog";
    GameObject? _addressMsg;

    /// <summary>No browser took the page: its address goes on screen, where the player can read it and type it in.</summary>
    void showAddress(string address)
    {
        if (_addressMsg is not null || !Runtime.Templates.Exists(MsgDialogTemplate)) return;
        _addressMsg = Runtime.Instantiate(Runtime.Templates.Get(MsgDialogTemplate));
        if (RequireWithTag(GameTags.Canvas) is { } canvas) _addressMsg.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        _addressMsg.GetComponent<MsgDialog>()?.ConfigureDialog("No browser opened the page.\nIts address is:\n\n" + address, () =>
        {
            if (_addressMsg is not null) Destroy(_addressMsg);
            _addressMsg = null;
        });
    }

    internal GameObject? addressMsgInstance => _addressMsg;

    bool Open(string address)
    {
        if (!_settings.IsAllowed(address))
        {
            Log.Warning($"Not opened: '{address}' is neither https nor one of the game's app links.");
            return false;
        }
        if (Runtime.Services.Get<IUrlOpener>() is not { } opener)
        {
            Log.Warning($"Not opened: nothing here opens links ('{address}').");
            return false;
        }
        return opener.Open(address);
    }
}
