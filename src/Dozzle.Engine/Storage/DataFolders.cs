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
/// The application's own folder names, handed in by the game: <paramref name="LinuxName"/> under the XDG
/// folders, <paramref name="AppName"/> on Windows and macOS, and the config subfolder where data and config
/// share a folder.
/// </summary>
public sealed record AppFolderNames(string LinuxName, string AppName, string ConfigSubfolder);

/// <summary>
/// Where the game keeps its progress (data) and the desktop settings (config).
/// An override folder, the host's --data-dir option, wins over both: data goes in it and
/// config in its config subfolder, so a test run touches nothing of the player's.
/// </summary>
public static class DataFolders
{
    public static string ResolveData(FolderEnvironment env, AppFolderNames names, string? overrideFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        return env.Os switch
        {
            HostOs.Windows => Path.Combine(AppData(env), names.AppName),
            HostOs.MacOS => Path.Combine(Home(env), "Library", "Application Support", names.AppName),
            _ => Path.Combine(XdgBase(env, "XDG_DATA_HOME", ".local", "share"), names.LinuxName),
        };
    }

    public static string ResolveConfig(FolderEnvironment env, AppFolderNames names, string? overrideFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.Combine(Path.GetFullPath(overrideFolder), names.ConfigSubfolder);
        return env.Os switch
        {
            HostOs.Windows => Path.Combine(AppData(env), names.AppName, names.ConfigSubfolder),
            HostOs.MacOS => Path.Combine(Home(env), "Library", "Preferences", names.AppName),
            _ => Path.Combine(XdgBase(env, "XDG_CONFIG_HOME", ".config"), names.LinuxName),
        };
    }

    /// <summary>The data folder of this machine, created if it is missing.</summary>
    public static string Data(AppFolderNames names, string? overrideFolder = null) =>
        EnsureCreated(ResolveData(FolderEnvironment.Current, names, overrideFolder));

    /// <summary>The config folder of this machine, created if it is missing.</summary>
    public static string Config(AppFolderNames names, string? overrideFolder = null) =>
        EnsureCreated(ResolveConfig(FolderEnvironment.Current, names, overrideFolder));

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

    /// <summary>Whether a file can be made in the folder. Trying is the only test that holds everywhere: permissions do not stop root, and read-only media stop everyone.</summary>
    public static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the file named in the folder is a link that leads out of it (a link inside is fine; no file is fine).</summary>
    public static bool LeadsOut(string folder, string name)
    {
        var root = ContainedPath.RealFolder(folder);
        return ContainedPath.Resolve(root, [name]) is null;
    }

    /// <summary>
    /// Removes what writes cut short by a crash leave behind in the folder and the folders directly in it: a
    /// clip's unfinished ".mp4.part", a file's ".tmp" or ".tmp-..." copy. Call it only while no write is under
    /// way (before the game starts writing, holding the folder's lock). Returns the names removed.
    /// </summary>
    public static IReadOnlyList<string> RemoveLeftovers(string folder)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder)) return removed;
        void Sweep(string dir)
        {
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(file);
                if (!name.EndsWith(".mp4.part", StringComparison.Ordinal) && !name.EndsWith(".tmp", StringComparison.Ordinal) && !name.Contains(".tmp-", StringComparison.Ordinal)) continue;
                try
                {
                    File.Delete(file); // a link is removed itself, never what it points at
                    removed.Add(Path.GetRelativePath(folder, file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        try
        {
            Sweep(folder);
            foreach (var dir in Directory.EnumerateDirectories(folder))
                if (new DirectoryInfo(dir).LinkTarget is null) Sweep(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }
}
