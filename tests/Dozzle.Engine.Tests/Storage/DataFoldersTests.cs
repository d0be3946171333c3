/*
 * Checks how the data and config folders are chosen, how they are created and how leftovers of
 * unfinished writes are cleared away. The choice is tested through a made-up FolderEnvironment
 * holding an operating system, a home folder and a variable lookup, so the rules of each platform
 * run on whatever machine hosts the tests. The creation and cleanup tests work on a real temporary
 * folder instead.
 */
using Dozzle.Engine.Storage;

namespace Dozzle.Engine.Tests.Storage;

public sealed class DataFoldersTests
{
    /// <summary>
    /// Taken from the current directory so that the paths below are absolute on the host, "/" on
    /// Unix or a drive on Windows. That matters because a relative XDG value is ignored.
    /// </summary>
    static readonly string Root = Path.GetPathRoot(Path.GetFullPath("."))!;
    static readonly string Home = Path.Combine(Root, "u", "mira");
    static readonly string Xdg = Path.Combine(Root, "xdg");
    static readonly string AppData = Path.Combine(Root, "roaming");
    static readonly string Chosen = Path.Combine(Root, "chosen");
    /// <summary>
    /// The cases show the roles: the first name is used on Linux, the second on Windows and macOS,
    /// and the third is the config subfolder on Windows or below an override.
    /// </summary>
    static readonly AppFolderNames Names = new("dozzle-mouse", "DozzleMouse", "config");

    /// <summary>
    /// On Linux and macOS config gets a place of its own, while on Windows and under --data-dir it
    /// sits inside the data folder. The macOS case sets an XDG variable to show that it has no
    /// effect there.
    /// </summary>
    public static TheoryData<string, HostOs, string, string?, string, string> Cases => new()
    {
        // case, OS, environment ("NAME=value;..."), --data-dir, data folder, config folder
        { "Linux defaults", HostOs.Linux, "", null,
            Path.Combine(Home, ".local", "share", "dozzle-mouse"), Path.Combine(Home, ".config", "dozzle-mouse") },
        { "Linux XDG variables", HostOs.Linux, $"XDG_DATA_HOME={Xdg}/d;XDG_CONFIG_HOME={Xdg}/c", null,
            Path.Combine($"{Xdg}/d", "dozzle-mouse"), Path.Combine($"{Xdg}/c", "dozzle-mouse") },
        { "Linux relative or empty XDG ignored", HostOs.Linux, "XDG_DATA_HOME=rel/d;XDG_CONFIG_HOME=", null,
            Path.Combine(Home, ".local", "share", "dozzle-mouse"), Path.Combine(Home, ".config", "dozzle-mouse") },
        { "Windows APPDATA", HostOs.Windows, $"APPDATA={AppData}", null,
            Path.Combine(AppData, "DozzleMouse"), Path.Combine(AppData, "DozzleMouse", "config") },
        { "Windows without APPDATA", HostOs.Windows, "", null,
            Path.Combine(Home, "AppData", "Roaming", "DozzleMouse"), Path.Combine(Home, "AppData", "Roaming", "DozzleMouse", "config") },
        { "macOS", HostOs.MacOS, $"XDG_DATA_HOME={Xdg}", null,
            Path.Combine(Home, "Library", "Application Support", "DozzleMouse"), Path.Combine(Home, "Library", "Preferences", "DozzleMouse") },
        { "override wins", HostOs.Linux, $"XDG_DATA_HOME={Xdg}", Chosen, Chosen, Path.Combine(Chosen, "config") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResolvesThePlatformFolders(string name, HostOs os, string variables, string? overrideFolder, string data, string config)
    {
        // The name only labels the case in the test output.
        _ = name;
        var env = Environment(os, Home, variables);
        Assert.Equal(data, DataFolders.ResolveData(env, Names, overrideFolder));
        Assert.Equal(config, DataFolders.ResolveConfig(env, Names, overrideFolder));
    }

    [Fact]
    public void TheFolderNamesAreTheOnesTheGameHandsIn()
    {
        // Each part differs from the names used above, so a folder name built into DataFolders
        // would show up here.
        var other = new AppFolderNames("other-game", "OtherGame", "settings");
        var linux = Environment(HostOs.Linux, Home, "");
        var windows = Environment(HostOs.Windows, Home, $"APPDATA={AppData}");
        Assert.Equal(Path.Combine(Home, ".local", "share", "other-game"), DataFolders.ResolveData(linux, other));
        Assert.Equal(Path.Combine(AppData, "OtherGame", "settings"), DataFolders.ResolveConfig(windows, other));
        Assert.Equal(Path.Combine(Chosen, "settings"), DataFolders.ResolveConfig(linux, other, Chosen));
    }

    [Fact]
    public void UnknownHomeIsAClearErrorUnlessAFolderIsGiven()
    {
        // With no home and no variables there is nothing to build a default from. The error has to
        // mention the option that helps, and giving that folder makes the home unnecessary.
        var env = Environment(HostOs.Linux, "", "");
        var error = Assert.Throws<InvalidOperationException>(() => DataFolders.ResolveData(env, Names));
        Assert.Contains("--data-dir", error.Message);
        Assert.Equal(Chosen, DataFolders.ResolveData(env, Names, Chosen));
    }

    [Fact]
    public void EnsureCreatedMakesNestedFolders()
    {
        using var temp = new TempFolder();
        var nested = temp.File(Path.Combine("a", "b", "dozzle-mouse"));
        // The path comes back as given, so a caller can create and use it in one expression.
        Assert.Equal(nested, DataFolders.EnsureCreated(nested));
        Assert.True(Directory.Exists(nested));
        DataFolders.EnsureCreated(nested); // and is happy when it exists
    }

    static FolderEnvironment Environment(HostOs os, string home, string variables)
    {
        // An empty string yields no variables. "XDG_CONFIG_HOME=" yields one with an empty value,
        // which differs from an unset one, and the limit of two parts keeps any further "=" in the
        // value. An entry without "=" or a repeated name would throw.
        var values = variables.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('=', 2))
            .ToDictionary(v => v[0], v => v[1]);
        // An unset name gives null, as the real environment lookup does.
        return new FolderEnvironment(os, home, name => values.GetValueOrDefault(name));
    }

    [Fact]
    public void What_cut_short_writes_left_is_removed_and_nothing_else()
    {
        using var temp = new TempFolder();
        var outside = temp.File("outside.gif");
        File.WriteAllText(outside, "not the game's");
        var data = Directory.CreateDirectory(temp.File("data")).FullName;
        // Covers the endings .tmp, .part and .tmp- plus a suffix, at the top and in subfolders.
        // Among the kept files, notes.tmpl guards against matching ".tmp" anywhere in a name.
        string[] leftovers = ["prefs.seal.tmp", "recordings/20270101-000000 Level 1.mp4.part", "replays/Level 1.json.tmp-0123abcd", "config/window.json.tmp", "link.tmp"];
        string[] kept = ["prefs.seal", "recordings/20270101-000000 Level 1.gif", "replays/Level 1.json", "config/window.json", "notes.tmpl"];
        // link.tmp is left out here because it must be a symbolic link, made below, and not an
        // ordinary file.
        foreach (var f in leftovers.Concat(kept).Where(f => f != "link.tmp"))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, f))!);
            File.WriteAllText(Path.Combine(data, f), f);
        }
        // The cleanup must remove the link itself and leave its target alone, which the last
        // assertion checks by reading the outside file.
        File.CreateSymbolicLink(Path.Combine(data, "link.tmp"), outside);

        var removed = DataFolders.RemoveLeftovers(data);

        // The removed paths come back relative to the folder. Separators are unified and both
        // sides sorted, so neither the platform nor the walking order matters.
        Assert.Equal(leftovers.Order(), removed.Select(r => r.Replace('\\', '/')).Order());
        foreach (var f in kept) Assert.True(File.Exists(Path.Combine(data, f)), f);
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }
}
