namespace Dozzle.Engine.Storage;

public enum HostOs { Linux, Windows, MacOS }

/// <summary>
/// What folder resolution needs from the machine, passed in so tests need no real home.
/// </summary>
public sealed record FolderEnvironment(HostOs Os, string Home, Func<string, string?> GetVariable)
{
    /// <summary>The running machine: its OS, the user's home and the process environment.</summary>
    public static FolderEnvironment Current { get; } = new(
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetEnvironmentVariable);
}

/// <summary>
/// Where the game keeps its progress (data) and the desktop settings (config).
/// An override folder, the host's --data-dir option, wins over both: data goes in it and
/// config in its "config" subfolder, so a test run touches nothing of the player's.
/// </summary>
public static class DataFolders
{
    public const string LinuxName = "dozzle-mouse";
    public const string AppName = "DozzleMouse";

    public static string ResolveData(FolderEnvironment env, string? overrideFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        return env.Os switch
        {
            HostOs.Windows => Path.Combine(AppData(env), AppName),
            HostOs.MacOS => Path.Combine(Home(env), "Library", "Application Support", AppName),
            _ => Path.Combine(XdgBase(env, "XDG_DATA_HOME", ".local", "share"), LinuxName),
        };
    }

    public static string ResolveConfig(FolderEnvironment env, string? overrideFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.Combine(Path.GetFullPath(overrideFolder), "config");
        return env.Os switch
        {
            HostOs.Windows => Path.Combine(AppData(env), AppName, "config"),
            HostOs.MacOS => Path.Combine(Home(env), "Library", "Preferences", AppName),
            _ => Path.Combine(XdgBase(env, "XDG_CONFIG_HOME", ".config"), LinuxName),
        };
    }

    /// <summary>The data folder of this machine, created if it is missing.</summary>
    public static string Data(string? overrideFolder = null) =>
        EnsureCreated(ResolveData(FolderEnvironment.Current, overrideFolder));

    /// <summary>The config folder of this machine, created if it is missing.</summary>
    public static string Config(string? overrideFolder = null) =>
        EnsureCreated(ResolveConfig(FolderEnvironment.Current, overrideFolder));

    /// <summary>Creates the folder (private to the user on Unix) and returns it.</summary>
    public static string EnsureCreated(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    // The XDG rules: an unset, empty or relative variable is ignored.
    static string XdgBase(FolderEnvironment env, string variable, params string[] defaultUnderHome)
    {
        var value = env.GetVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine([Home(env), .. defaultUnderHome]);
    }

    static string AppData(FolderEnvironment env)
    {
        var value = env.GetVariable("APPDATA");
        return !string.IsNullOrEmpty(value) ? value : Path.Combine(Home(env), "AppData", "Roaming");
    }

    static string Home(FolderEnvironment env) =>
        !string.IsNullOrEmpty(env.Home)
            ? env.Home
            : throw new InvalidOperationException("The user's home folder is unknown (HOME is not set); pass --data-dir to choose where progress is kept.");
}
