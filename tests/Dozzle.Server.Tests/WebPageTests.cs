/*
 * Opens the board pages in a real browser and checks what a visitor sees: ranking, player pages,
 * the replay, layout, keyboard use, escaping and sign-in. SeededSite starts one live server and
 * fills it once; the tests of WebPageTests share it through the class fixture. They run against
 * the same data, so none may add or change a ranked score, or the exact columns expected elsewhere
 * would no longer fit. Expected replay values are computed from the same Level 10 log that was
 * reported.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Dozzle.Game;
using Dozzle.Server.Players;
using Dozzle.Server.Storage;
using Dozzle.Server.Web;
using Microsoft.Playwright;

namespace Dozzle.Server.Tests;

/// <summary>
/// The board pages in a real browser against the real server: seeded once with a real Level 10 win reported
/// through the API, a few players written straight into the store, and one whose name holds markup.
/// </summary>
public sealed class SeededSite : IAsyncLifetime
{
    /// <summary>
    /// Used both as a name the API must refuse and as one already in the store, which the pages
    /// must show as text.
    /// </summary>
    public const string ScriptName = "<script>alert(1)</script>";
    public LiveSite Site { get; } = new();
    public RegisteredPlayer Ann { get; private set; } = null!;

    /// <summary>
    /// The site must be up before anything is sent, and Ann must be registered before her win is
    /// reported, since the report carries her token.
    /// </summary>
    public async Task InitializeAsync()
    {
        await Site.InitializeAsync();
        var r = await Site.Client.PostAsJsonAsync("/v1/players", new { name = "Ann Lee" });
        Ann = (await r.Content.ReadFromJsonAsync<RegisteredPlayer>())!;
        // Goes through the API, so this score is checked and stored the way a game's report would
        // be.
        using var report = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = JsonContent.Create(Level10.Report()) };
        report.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Ann.Token);
        (await Site.Client.SendAsync(report)).EnsureSuccessStatusCode();
        var store = Site.Store;
        // A hinted best: kept, shown with its mark, never ranked.
        await store.KeepIfBestAsync(new VerifiedScore(Ann.Id, 12, 1700, 2, "h", "{}", "ann12"), default);
        // Written past the API, which would refuse the last name. One score each on different
        // levels, so the overall order is simply 5000, 3000, 2000, 1500 and then Ann's 1200.
        foreach (var (id, name, level, score) in new[] { ("bob", "Bob", 11, 5000L), ("cy", "Cy Twain", 12, 3000L), ("dee", "Dee.D", 13, 2000L), ("evil", ScriptName, 14, 1500L) })
        {
            Assert.True(await store.AddPlayerAsync(id, name, "hash-" + id, default));
            await store.KeepIfBestAsync(new VerifiedScore(id, level, score, 0, "h", "{}", "shots-" + id), default);
        }
    }

    public Task DisposeAsync() => Site.DisposeAsync();
}

/// <summary>
/// xUnit builds this class anew for each test but passes in the same SeededSite.
/// </summary>
public sealed class WebPageTests(SeededSite seeded) : IClassFixture<SeededSite>
{
    LiveSite Site => seeded.Site;
    string WatchAnn => $"/watch/level-10/{seeded.Ann.Id}";

    /// <summary>
    /// Reads one column of a table's body, top to bottom and trimmed. Columns count from 1, as
    /// nth-child does.
    /// </summary>
    static async Task<string[]> Column(IPage page, string table, int column) =>
        (await page.Locator($"{table} tbody tr td:nth-child({column})").AllInnerTextsAsync()).Select(s => s.Trim()).ToArray();

    [Fact]
    public async Task The_overall_board_lists_the_players_in_rank_order_and_a_player_page_their_bests()
    {
        var page = await Site.PageAsync();
        Assert.Equal(200, (await page.GotoAsync("/"))!.Status);
        Assert.Equal("Dozzle Mouse: the overall board", await page.TitleAsync());
        Assert.Equal(["Bob", "Cy Twain", "Dee.D", SeededSite.ScriptName, "Ann Lee"], await Column(page, "#main table", 2));
        Assert.Equal(["1", "2", "3", "4", "5"], await Column(page, "#main table", 1));
        // Ann's total is 1200, not 2900: her hinted 1700 on Level 12 is left out, which also puts
        // her last.
        Assert.Equal(["5000", "3000", "2000", "1500", "1200"], await Column(page, "#main table", 3));

        await page.GetByRole(AriaRole.Link, new() { Name = "Ann Lee" }).ClickAsync();
        Assert.EndsWith($"/players/{seeded.Ann.Id}", page.Url);
        Assert.Equal("5", await page.Locator("#overall-rank").InnerTextAsync());
        Assert.Equal("1200", await page.Locator("#overall-total").InnerTextAsync());
        // Her own page lists both bests, the hinted one included, while rank and total above still
        // count only the ranked one.
        Assert.Equal(["Level 10", "Level 12"], await Column(page, "table", 1));
        Assert.Equal(["1200", "1700"], await Column(page, "table", 2));
        Assert.Equal(["none", "hint 2"], await Column(page, "table", 4));
        // Only the first ten characters, the date, are compared, in UTC.
        Assert.Equal(DateTime.UtcNow.ToString("yyyy-MM-dd"), (await page.Locator("table time").First.GetAttributeAsync("datetime"))![..10]);
        // Only the unhinted best is ranked, so only it can be watched.
        Assert.Equal(["Watch", ""], await Column(page, "table", 5));

        Assert.Equal(404, (await page.GotoAsync("/players/nobody"))!.Status);
        // Level 9 has no board, so its address is not found rather than an empty table.
        Assert.Equal(404, (await page.GotoAsync("/levels/9"))!.Status);
    }

    [Fact]
    public async Task The_watch_page_plays_the_servers_replay_to_its_end_and_shows_its_score()
    {
        // The path the server should be showing, made here from the same log; the checks below
        // compare the page with it.
        var expected = ReplayPath.Make(GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content")), Level10.Log);
        Assert.Null(expected.Problem);
        Assert.Equal(Level10.Score, expected.Score);

        var page = await Site.PageAsync();
        // The listeners go on before the first navigation, or errors while loading would be
        // missed. The browser's "Failed to load resource" lines are skipped because the response
        // listener records the same failures with status and address.
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error" && !m.Text.StartsWith("Failed to load resource", StringComparison.Ordinal)) errors.Add(m.Text); };
        page.Response += (_, r) => { if (r.Status >= 400) errors.Add($"{r.Status} {r.Url}"); };
        page.PageError += (_, e) => errors.Add(e);
        Assert.Equal(200, (await page.GotoAsync(WatchAnn))!.Status);
        // Before playing, the score has not built up yet.
        Assert.Equal("0", await page.Locator("#score").InnerTextAsync());
        // Double speed only shortens the wait; the end result must be the same.
        await page.Locator("#speed").SelectOptionAsync("2");
        await page.GetByRole(AriaRole.Button, new() { Name = "Play" }).ClickAsync();
        // The page's policy refuses evaluated strings, so the wait is on the page's own markup.
        await Assertions.Expect(page.Locator("#score")).ToHaveAttributeAsync("data-final", "true", new() { Timeout = 30_000 });
        Assert.Equal(expected.Score.ToString(), await page.Locator("#score").InnerTextAsync());
        // The button is back at "Play" once the replay has finished by itself.
        Assert.Equal("Play", await page.Locator("#play").InnerTextAsync());
        // The cheese ends where the re-play left it, and every bounce is shown.
        var end = expected.Steps[^1];
        // The sign of Y is turned because it grows downwards in SVG and upwards in the game.
        // Commas become spaces, so either way of writing the transform matches.
        Assert.Equal($"translate({WatchNumber(end.X)} {WatchNumber(-end.Y)})", (await page.Locator("image.cheese").GetAttributeAsync("transform"))!.Replace(",", " "));
        Assert.Equal(2, expected.Bounces.Count);
        Assert.Equal(expected.Bounces.Count, await page.Locator("circle.bounce:visible").CountAsync());
        Assert.Empty(errors);

        // The scrubber goes back half-way: the score is what the bounces by then give.
        var half = expected.Steps.Count / 2;
        await page.Locator("#scrub").FillAsync(half.ToString());
        // A bounce is worth 100 here, so the score half-way is 100 times the bounces so far. The
        // final 1200 is more than its two bounces give, so the rest must not be showing yet.
        Assert.Equal((expected.BouncesAt[half] * 100).ToString(), await page.Locator("#score").InnerTextAsync());

        // No script: the whole path, the final score and no controls.
        var still = await Site.PageAsync(javaScript: false);
        // The same address without JavaScript, so this is the page just as the server wrote it.
        await still.GotoAsync(WatchAnn);
        Assert.Equal(expected.Score.ToString(), await still.Locator("#score").InnerTextAsync());
        Assert.False(await still.Locator("#controls").IsVisibleAsync());
        // The drawn path has a point for each step and one more for each bounce, so its corners
        // touch the edge instead of being cut off between two steps.
        Assert.Equal(expected.Steps.Count + expected.Bounces.Count, (await still.Locator("polyline.path").GetAttributeAsync("points"))!.Split(' ').Length);
        // The bounces are marked where the game itself saw them meet the edge, as its own re-play records them.
        var replayed = ShotReplayer.Replay(GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content")), Level10.Log).Played!.Outcome!.Path;
        var marks = await still.Locator("circle.bounce").EvaluateAllAsync<string[]>("all => all.map(c => c.getAttribute('cx') + ',' + c.getAttribute('cy'))");
        Assert.Equal(expected.Bounces.Select(b => $"{WatchNumber(b.Point.X)},{WatchNumber(-b.Point.Y)}"), marks);
        // Compared exactly, not within a tolerance: the points have to be the very ones the game
        // recorded.
        Assert.All(expected.Bounces, b => Assert.Contains(b.Point, replayed));
        Assert.True(await still.Locator("svg.board image").CountAsync() > 3, "the level's art is drawn");

        // An entry that is not ranked, or a board that does not exist, has no watch page.
        Assert.Equal(404, (await page.GotoAsync($"/watch/level-12/{seeded.Ann.Id}"))!.Status);
        Assert.Equal(404, (await page.GotoAsync($"/watch/level-9/{seeded.Ann.Id}"))!.Status);
    }

    /// <summary>
    /// Writes a coordinate with at most three decimals and a point in any culture: 2 gives "2" and
    /// 1.25 gives "1.25". A small negative such as -0.0004 rounds to "-0", which JavaScript would
    /// print as "0".
    /// </summary>
    static string WatchNumber(float v)
    {
        // The script writes the numbers of the page's data as JavaScript prints them.
        var text = v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }

    /// <summary>Set to a folder to keep a screenshot of each page at each width.</summary>
    public const string ShotsVariable = "DOZZLE_PAGE_SHOTS";

    [Fact]
    public async Task Every_page_fits_a_phone_and_a_desktop_without_scrolling_sideways()
    {
        // Unset or empty means no screenshots; the width check runs either way.
        var shots = Environment.GetEnvironmentVariable(ShotsVariable);
        foreach (var (device, width, height) in new[] { ("desktop", 1280, 900), ("phone", 390, 844) })
        {
            var page = await Site.PageAsync(width, height);
            foreach (var (name, address) in new[] { ("overall", "/"), ("player", $"/players/{seeded.Ann.Id}"), ("level", "/levels/10"), ("watch", WatchAnn) })
            {
                await page.GotoAsync(address);
                if (name == "watch")
                {
                    // Half-way through the shot, as a watcher scrubbing would see it.
                    var max = int.Parse((await page.Locator("#scrub").GetAttributeAsync("max"))!);
                    // Whole-number division, so a scrubber up to 301 is set to 150.
                    await page.Locator("#scrub").FillAsync((max / 2).ToString());
                }
                // How far the content reaches beyond the window: content 402 wide in a 390 window
                // gives 12 and fails, while 0 or less fits.
                var overflow = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth - window.innerWidth");
                Assert.True(overflow <= 0, $"{address} is {overflow} px too wide at {width} px");
                // One file for each page and device, such as watch-phone.png, at full page height.
                if (shots is { Length: > 0 }) await page.ScreenshotAsync(new() { Path = Path.Combine(shots, $"{name}-{device}.png"), FullPage = true });
            }
        }
    }

    [Fact]
    public async Task A_name_with_markup_cannot_be_registered_and_is_shown_as_text_where_the_store_holds_one()
    {
        // The front door: the API turns the name down, so the pages below show the one seeded
        // straight into the store.
        var r = await Site.Client.PostAsJsonAsync("/v1/players", new { name = SeededSite.ScriptName });
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);

        var page = await Site.PageAsync();
        var dialogs = 0;
        // A script that ran would open an alert. Once a handler is attached it has to close the
        // dialog itself, or the page would hang instead of failing the count.
        page.Dialog += (_, d) => { dialogs++; d.DismissAsync(); };
        foreach (var address in new[] { "/", "/levels/14", "/players/evil" })
        {
            await page.GotoAsync(address);
            // Three views of the same name: the visible text holds it literally, the markup holds
            // it escaped, and no script element came of it.
            Assert.Contains(SeededSite.ScriptName, await page.Locator("#main").InnerTextAsync());
            Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", await page.ContentAsync());
            Assert.Equal(0, await page.Locator("#main script").CountAsync());
        }
        Assert.Equal(0, dialogs);
        // The page still open is the last of the loop, the player's own; the title has to carry
        // the name as text too.
        Assert.Equal($"{SeededSite.ScriptName} on the Dozzle Mouse boards", await page.TitleAsync());
    }

    [Fact]
    public async Task Every_link_of_every_page_is_reached_by_the_keyboard_with_a_visible_focus()
    {
        var page = await Site.PageAsync();
        foreach (var address in new[] { "/", "/levels", "/levels/10", $"/players/{seeded.Ann.Id}", WatchAnn })
        {
            await page.GotoAsync(address);
            // A set, because several links may lead to the same address and reaching that address
            // once is enough.
            var links = (await page.Locator("a[href]").EvaluateAllAsync<string[]>("all => all.map(a => a.getAttribute('href'))")).ToHashSet();
            var reached = new HashSet<string>();
            string? first = null;
            // Tab is pressed until focus comes round to the first element again; 200 is the bound
            // that stops a page where it never does.
            for (var i = 0; i < 200; i++)
            {
                await page.Keyboard.PressAsync("Tab");
                // An element is known by the first 120 characters of its markup; null means that
                // nothing, or just the body, has the focus.
                var focused = await page.EvaluateAsync<string?>("() => { const e = document.activeElement; return e && e !== document.body ? e.outerHTML.slice(0, 120) : null; }");
                // Focus can leave the page's elements between the last and the first, so this is
                // no reason to stop.
                if (focused is null) continue;
                if (focused == first) break;
                first ??= focused;
                var outline = await page.EvaluateAsync<string>("() => getComputedStyle(document.activeElement).outlineStyle");
                // Applies to everything that takes the focus, buttons and inputs included, not
                // only to links.
                Assert.NotEqual("none", outline);
                // Controls without an address are passed over, since only links are compared.
                if (await page.EvaluateAsync<string?>("() => document.activeElement.getAttribute('href')") is { } href) reached.Add(href);
            }
            Assert.True(links.SetEquals(reached), $"{address}: links not reached by Tab: {string.Join(", ", links.Except(reached))}");
        }
    }

    [Fact]
    public async Task Pages_carry_titles_previews_a_policy_and_etags_and_a_link_from_the_game_signs_in_once()
    {
        using var first = await Site.Client.GetAsync("/levels/10");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(WebSite.Policy, first.Headers.GetValues("Content-Security-Policy").Single());
        // Sending the tag back shows that an unchanged page is answered with 304 instead of being
        // sent again.
        var tag = first.Headers.ETag!;
        using var again = new HttpRequestMessage(HttpMethod.Get, "/levels/10");
        again.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await Site.Client.SendAsync(again)).StatusCode);

        var page = await Site.PageAsync();
        await page.GotoAsync(WatchAnn);
        var image = await page.Locator("meta[property='og:image']").GetAttributeAsync("content");
        // The preview address has to be absolute, because the services that read it do so from
        // outside the site.
        Assert.Equal($"{Site.Url}/preview/watch/level-10/{seeded.Ann.Id}.png", image);
        using var png = await Site.Client.GetAsync(image);
        Assert.Equal("image/png", png.Content.Headers.ContentType!.MediaType);
        // Decoding the bytes shows that this is a real picture of the promised size, which the
        // content type alone would not.
        using (var bitmap = SkiaSharp.SKBitmap.Decode(await png.Content.ReadAsByteArrayAsync()))
            Assert.Equal((LevelArt.PreviewWidth, LevelArt.PreviewHeight), (bitmap.Width, bitmap.Height));
        Assert.Contains("Ann Lee", await page.Locator("meta[property='og:title']").GetAttributeAsync("content"));

        // Signed in by the game's link: the board shows the player's own place; the link works once.
        using var ask = new HttpRequestMessage(HttpMethod.Post, "/v1/players/me/web-link");
        ask.Headers.Authorization = new AuthenticationHeaderValue("Bearer", seeded.Ann.Token);
        var link = (await (await Site.Client.SendAsync(ask)).Content.ReadFromJsonAsync<WebLink>())!;
        // The link carries a code of its own; the token must not end up in an address, where
        // browser history would keep it.
        Assert.DoesNotContain(seeded.Ann.Token, link.Url);
        var signedIn = await Site.PageAsync();
        await signedIn.GotoAsync(link.Url);
        // The browser ends on the plain front page, so the code is gone from the address bar.
        Assert.Equal(Site.Url + "/", signedIn.Url);
        // The section with the player's own place is there only when signed in; its second column
        // is the name.
        Assert.Equal("Ann Lee", (await signedIn.Locator("section[aria-labelledby=mine] tr.me td:nth-child(2)").InnerTextAsync()).Trim());
        Assert.DoesNotContain(seeded.Ann.Token, await signedIn.ContentAsync());
        var stranger = await Site.PageAsync();
        // A page without the first one's sign-in gets 410 for the used link, and the front page
        // then shows it no place of its own.
        Assert.Equal(410, (await stranger.GotoAsync(link.Url))!.Status);
        await stranger.GotoAsync("/");
        Assert.Equal(0, await stranger.Locator("section[aria-labelledby=mine]").CountAsync());
    }
}
