/*
 * Runs the real server inside the test process on a loopback port, with a headless Chromium beside
 * it, so tests can open its pages as a visitor would. InitializeAsync has to finish first: it sets
 * Url, the client's base address and Browser, which PageAsync then relies on. DisposeAsync takes
 * everything down and deletes the data folder the server was given.
 */
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Dozzle.Server.Tests;

/// <summary>
/// The real server listening on a free local port, and Debian's Chromium driven headless by Playwright: the
/// system browser (DOZZLE_CHROMIUM, else "chromium" on the PATH), never a downloaded one.
/// </summary>
public sealed class LiveSite : IAsyncLifetime
{
    public const string ChromiumVariable = "DOZZLE_CHROMIUM";
    /// <summary>
    /// The random part keeps two instances from sharing data.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "dozzle-site-" + Guid.NewGuid().ToString("N"));
    WebApplication? _app;
    IPlaywright? _playwright;

    public string Url { get; private set; } = "";
    public IBrowser Browser { get; private set; } = null!;
    public BoardStore Store => _app!.Services.GetRequiredService<BoardStore>();
    public HttpClient Client { get; } = new();

    /// <summary>
    /// A non-empty variable wins and is returned without a check that the file exists. Otherwise
    /// the PATH folders are tried in order, both names in one folder before the next; null means
    /// none was found.
    /// </summary>
    public static string? ChromiumPath()
    {
        if (Environment.GetEnvironmentVariable(ChromiumVariable) is { Length: > 0 } set) return set;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    public async Task InitializeAsync()
    {
        _app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--Dozzle:DataFolder=" + _folder,
            "--Dozzle:RegistrationsPerHourPerAddress=10000", "--Dozzle:RequestsPerMinutePerCaller=100000"]);
        await _app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        Url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        Client.BaseAddress = new Uri(Url);
        var chromium = ChromiumPath() ?? throw new InvalidOperationException(
            $"No Chromium to test the pages in: install Debian's chromium package or set {ChromiumVariable} to its executable.");
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            // Chromium's sandbox cannot start as root (a CI container); anyone else keeps it.
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
    }

    /// <summary>
    /// A new context for each page keeps cookies and storage from passing between pages, and
    /// BaseURL lets tests navigate by relative path.
    /// </summary>
    public async Task<IPage> PageAsync(int width = 1280, int height = 900, bool javaScript = true)
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height }, JavaScriptEnabled = javaScript, BaseURL = Url,
        });
        return await context.NewPageAsync();
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.DisposeAsync();
        _playwright?.Dispose();
        if (_app is not null) await _app.DisposeAsync();
        Client.Dispose();
        // Pooled connections can hold the database file open after the server is gone, so they are
        // closed before the delete. A folder that still cannot be removed does not fail the run.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
