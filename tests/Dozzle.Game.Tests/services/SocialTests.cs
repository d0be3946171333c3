/*
 * Checks the menu's social features from the outside: each test opens a scene in a MenuWorld,
 * clicks buttons or calls a component, then reads what the world recorded. Requested addresses
 * land in the link recorder, messages in the log sink or error lines, and app events in a text
 * file of the world. Services can be swapped through Runtime.Services; those the scene reads at
 * its start must be registered before Open, while a link opener may be replaced between clicks.
 * Every test builds its own world, so counters, files and requests do not carry over.
 */
using System.Text.Json;
using Dozzle.Engine.Runtime;
using Dozzle.Game.Tests.Menus;

namespace Dozzle.Game.Tests.Services;

/// <summary>The rate prompt, the game's links with their web fallback, the local log-in, sharing and app events.</summary>
public sealed class SocialTests
{
    /// <summary>
    /// Expected addresses are read from an unconfigured settings object, so these tests follow a
    /// change of the default links without edits.
    /// </summary>
    static readonly SocialSettings Defaults = new();

    /// <summary>
    /// Stands in for the network so a test can count calls and fire the hide callback by hand. Init
    /// and log-in answer before they return, so no waiting is needed; log-in always reports a
    /// cancelled result with no token.
    /// </summary>
    sealed class FakeNetwork : ISocialNetwork
    {
        public int Inits, Activations;
        public Action<bool>? OnHide;
        public bool IsInitialized { get; private set; }
        public bool IsLoggedIn => false;
        public SocialAccessToken? CurrentAccessToken => null;

        public void Init(Action onInitComplete, Action<bool> onHideGame)
        {
            Inits++;
            // Set before onInitComplete runs, so code in that callback already sees an initialized
            // network.
            IsInitialized = true;
            OnHide = onHideGame;
            onInitComplete();
        }

        public void ActivateApp() => Activations++;
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) => callback(new SocialLoginResult(true, null));
        public void ShareLink(string contentUrl, string title, string description, Action<SocialShareResult> callback) { }
        public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, string> parameters) { }
    }

    [Fact]
    public void The_rate_prompt_comes_on_the_ninth_start_of_the_main_menu_only()
    {
        var world = new MenuWorld();
        var shownAt = new List<int>();
        // The loop runs past 9 to show that the prompt does not return on starts 10 to 12, while
        // the stored count still goes on to 12.
        for (var start = 1; start <= 12; start++)
        {
            world.Open(SceneNames.MainMenu);
            if (world.Object("Canvas/RateDialog").ActiveSelf) shownAt.Add(start);
        }
        Assert.Equal([9], shownAt);
        Assert.Equal(12, world.Store.GetInt("_userRateDozzleCountV2"));
    }

    [Fact]
    public void Rating_opens_the_store_page_and_closes_the_prompt_and_not_now_only_closes_it()
    {
        var world = new MenuWorld();
        // With 8 starts already stored, the next Open counts as the ninth and brings up the
        // prompt.
        world.Store.SetInt("_userRateDozzleCountV2", 8);
        world.Open(SceneNames.MainMenu);
        Assert.True(world.Object("Canvas/RateDialog").ActiveSelf);
        world.Click("Canvas/RateDialog/Card/LaterButton");
        Assert.False(world.Object("Canvas/RateDialog").ActiveSelf);
        Assert.Empty(world.Links.Requests);

        // Shows the prompt directly, because the ninth start is already used up. The request list
        // is still empty here, so the later check sees only what the rate button asked for.
        world.Get<RateDozzleCounter>("SocialMedia").displayRateDozzleDialog();
        world.Click("Canvas/RateDialog/Card/RateButton");
        Assert.False(world.Object("Canvas/RateDialog").ActiveSelf);
        // No store app here: the store's web page follows the app link.
        Assert.Equal([Defaults.playStorePage, Defaults.storeWebPage], world.Links.Requests);
    }

    [Theory]
    [InlineData("FacebookButton", "fb")]
    [InlineData("TwitterButton", "twitter")]
    public void A_page_opens_in_its_app_when_one_takes_the_link_and_on_the_web_when_none_does(string button, string scheme)
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        var (app, web) = button == "FacebookButton"
            ? (Defaults.facebookAppAddress, Defaults.facebookWebAddress)
            : (Defaults.twitterAppAddress, Defaults.twitterWebAddress);
        world.Click("Canvas/" + button);
        // The world's own opener takes no app link, so the app address is tried first and the web
        // address follows.
        Assert.Equal([app, web], world.Links.Requests);

        var withApp = new RecordingUrlOpener("https", scheme);
        // Registered after the scene opened: the click must look the opener up anew for this to
        // take effect. The new recorder starts empty, so one entry proves that the web fallback
        // was skipped.
        world.Runtime.Services.Register<IUrlOpener>(withApp);
        world.Click("Canvas/" + button);
        Assert.Equal([app], withApp.Requests);
    }

    [Fact]
    public void An_address_no_browser_opens_is_shown_on_screen_and_the_message_closes()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        // This opener accepts only the scheme "none", so both the app link and the https page fail
        // and the on-screen message is the last resort.
        world.Runtime.Services.Register<IUrlOpener>(new RecordingUrlOpener("none"));
        world.Click("Canvas/TwitterButton");
        var social = world.Runtime.Scene.FindAll<SocialMediaConnect>().Single();
        var msg = social.addressMsgInstance!.GetComponent<MsgDialog>()!;
        // Only the end of the text is checked, which leaves the wording before the address free to
        // change.
        Assert.EndsWith(Defaults.twitterWebAddress, msg._mainTxt!.Text);
        world.Click("Canvas/TwitterButton"); // one message at a time
        Assert.Single(world.Runtime.Scene.FindAll<MsgDialog>());
        world.Runtime.Ui.Click(msg._nextBtn!.GameObject);
        world.Settle();
        Assert.Null(social.addressMsgInstance);
    }

    [Fact]
    public void Only_https_and_the_configured_app_links_are_opened()
    {
        var world = new MenuWorld();
        // Must be registered before Open so the scene starts with these addresses.
        // twitterWebAddress is left at its default, the one https address the two clicks can
        // reach.
        world.Runtime.Services.Register(new SocialSettings
        {
            facebookAppAddress = "file:///etc/passwd",
            facebookWebAddress = "http://www.facebook.com/dozzlemouse",
            twitterAppAddress = "steam://run/1",
        });
        world.Open(SceneNames.MainMenu);
        world.Click("Canvas/FacebookButton");
        world.Click("Canvas/TwitterButton");
        Assert.Equal([Defaults.twitterWebAddress], world.Links.Requests);
        // Three refusals: the file and http addresses from the first button, then the steam
        // address from the second, whose https fallback opens.
        Assert.Equal(3, world.ErrorLines.Count(l => l.StartsWith("Not opened", StringComparison.Ordinal)));
    }

    [Fact]
    public void Log_in_names_who_is_logged_in_and_leads_to_sharing_the_site_on_the_web_share_page()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        world.Click("Canvas/ShareButton");
        // The local log-in is the player the leaderboards signed in when the menu started.
        var player = world.Runtime.Services.Get<IGameService>()!.localUserName;
        // Without this check an empty name would still match the log line "Logged in as ".
        Assert.NotEqual("", player);
        Assert.Contains(world.LogSink.Lines, l => l.Message == "Logged in as " + player);
        Assert.Contains(world.LogSink.Lines, l => l.Message == "user_friends");
        // The site link is escaped because it travels as a value inside the share page's address.
        // The single entry also shows that logging in opens no page of its own.
        Assert.Equal([Defaults.shareWebAddress + Uri.EscapeDataString(Defaults.siteLink)], world.Links.Requests);
        Assert.StartsWith("https://", world.Links.Requests[0]);
    }

    [Fact]
    public void The_level_complete_event_is_logged_with_the_same_three_parameters_every_time()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        var social = world.Get<SocialMediaConnect>("SocialMedia");
        social.logLevelComplete();
        social.logLevelComplete();

        // The log holds one JSON object per line. Empty pieces, such as the one after the final
        // line break, are dropped before parsing, and filtering by name keeps other events out of
        // the count.
        var events = world.Files.ReadText(LocalSocialNetwork.EventsLog)!.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("name").GetString() == "fb_mobile_tutorial_completion").ToList();
        Assert.Equal(2, events.Count);
        foreach (var e in events)
        {
            var p = e.GetProperty("parameters");
            Assert.Equal("Dozzle Mouse Level Complete", p.GetProperty("fb_content_id").GetString());
            Assert.Equal("Just completed Level 1 on Dozzle Mouse with 1000 Score!", p.GetProperty("fb_description").GetString());
            Assert.Equal("1", p.GetProperty("fb_success").GetString());
            // The count makes an added fourth parameter fail, which the three lookups above would
            // miss.
            Assert.Equal(3, p.EnumerateObject().Count());
        }
    }

    /// <summary>
    /// The second case covers a null value and characters that JsonSerializer escapes by default:
    /// the accented letter, the angle brackets, the ampersand and the quotes. Its line break must
    /// be escaped too, or the event would spread over two lines of the log.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "ok")]
    [InlineData(null, "caf\u00e9 <b> & \"quoted\"\n")]
    public void An_event_line_is_the_json_of_its_time_user_name_value_and_parameters(float? value, string parameter)
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        var network = new LocalSocialNetwork(world.Runtime, new SocialSettings());
        var parameters = new Dictionary<string, string> { ["fb_content_id"] = parameter, ["\u00fcber"] = "1" };
        network.LogAppEvent("level \"done\"", value, parameters);

        // The newest event is the last line, so entries written earlier do not matter.
        var line = world.Files.ReadText(LocalSocialNetwork.EventsLog)!.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        var time = JsonDocument.Parse(line).RootElement.GetProperty("time").GetString();
        // The time cannot be known beforehand, so it is copied from the line itself and its value
        // goes unchecked. The comparison is on text, so the order of the members here fixes the
        // order of fields in the log: time, user, name, value, parameters.
        var expected = JsonSerializer.Serialize(new { time, user = network.CurrentAccessToken?.UserName, name = "level \"done\"", value, parameters });
        Assert.Equal(expected, line);
    }

    [Fact]
    public void An_events_log_grown_huge_is_kept_once_and_the_log_goes_on_afresh()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        var huge = new string('x', 2_000_000) + "\n";
        world.Files.WriteText(LocalSocialNetwork.EventsLog, huge);
        var social = world.Get<SocialMediaConnect>("SocialMedia");
        social.logLevelComplete();
        // The first call moves the huge log to the ".1" file and starts a new one; this second
        // call must append. If it moved the log again, ".1" would no longer hold the huge text and
        // the new log would have one line instead of two.
        social.logLevelComplete();

        Assert.Equal(huge, world.Files.ReadText(LocalSocialNetwork.EventsLog + ".1"));
        Assert.Equal(2, world.Files.ReadText(LocalSocialNetwork.EventsLog)!.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// A null warning means the file is good and nothing may be reported. The other cases are a
    /// value of the wrong type, an unknown key and text that is not JSON; each leaves the default
    /// address in force and gives an error line starting with the file's path.
    /// </summary>
    [Theory]
    [InlineData("""{ "facebookWebAddress": "https://example.org/dozzle" }""", "https://example.org/dozzle", null)]
    [InlineData("""{ "facebookWebAddress": 7 }""", "https://www.facebook.com/dozzlemouse", "content/settings/social.json")]
    [InlineData("""{ "facebookPage": "https://x" }""", "https://www.facebook.com/dozzlemouse", "content/settings/social.json")]
    [InlineData("not json", "https://www.facebook.com/dozzlemouse", "content/settings/social.json")]
    public void The_social_settings_file_sets_the_addresses_and_a_broken_one_is_named_and_left_out(string file, string webPage, string? warning)
    {
        using var world = new MenuWorld(null, (SocialSettings.File, file));
        world.Open(SceneNames.MainMenu);
        world.Click("Canvas/FacebookButton");
        // The app link is requested first, so the web page is the last entry.
        Assert.Equal(webPage, world.Links.Requests[^1]);
        if (warning is null) Assert.Empty(world.ErrorLines);
        else Assert.Contains(world.ErrorLines, l => l.StartsWith(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void The_network_starts_once_a_run_and_the_game_stands_still_while_its_screens_cover_it()
    {
        var world = new MenuWorld();
        var network = new FakeNetwork();
        world.Runtime.Services.Register<ISocialNetwork>(network);
        world.Open(SceneNames.MainMenu);
        world.Open(SceneNames.About);
        // Both scenes activate the app, but the second finds the network initialized and does not
        // call Init again.
        Assert.Equal(1, network.Inits);
        Assert.Equal(2, network.Activations);

        // The callback's argument tells whether the game is visible: false stops the clock at
        // scale 0, true brings it back to 1.
        network.OnHide!(false);
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
        network.OnHide(true);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);

        // A refused log-in shares nothing.
        world.Get<SocialMediaConnect>("SocialMedia").loginToFacebook();
        // The fake answers the log-in at once with a cancelled result, so the message is already
        // logged here.
        Assert.Contains(world.LogSink.Lines, l => l.Message == "User cancelled login");
    }
}
