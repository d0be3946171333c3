namespace Dozzle.Desktop;

/// <summary>What the command line asks of the desktop host.</summary>
public sealed record HostOptions
{
    public const string DefaultScene = "Main Menu";

    public string Scene { get; init; } = DefaultScene;
    public bool SceneGiven { get; init; }
    public string? DataDir { get; init; }
    /// <summary>A leaderboard server to use instead of the settings' choice.</summary>
    public string? LeaderboardUrl { get; init; }
    /// <summary>A content folder to use instead of the one beside the binaries.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Save a PNG of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotFile { get; init; }
    public int Frames { get; init; }
    /// <summary>A file of timed input and screenshots (see Scripting/InputScript.cs).</summary>
    public string? ScriptFile { get; init; }
    public bool Bench { get; init; }
    /// <summary>One group of benchmark figures ("startup", "idle" or "level"); all when null.</summary>
    public string? BenchGroup { get; init; }
    /// <summary>The bare Raylib program the start-up benchmark compares with (run as a child process).</summary>
    public bool BareStartup { get; init; }
    /// <summary>Print the time from process start to the first presented frame, then exit (run by the start-up benchmark).</summary>
    public bool StartupProbe { get; init; }
    /// <summary>Run this many seconds after the first frame, then print the process's CPU time over wall time and exit (the idle benchmarks).</summary>
    public double IdleProbeSeconds { get; init; }
    /// <summary>After the first frame, run as a minimised window does (with the idle probe; a virtual screen has no window manager to minimise it).</summary>
    public bool Minimised { get; init; }
    /// <summary>Write the game's icon as a PNG here and exit (the Linux installer uses it).</summary>
    public string? IconFile { get; init; }
    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }
    public bool Help { get; init; }
    /// <summary>Start with the F3 overlay shown.</summary>
    public bool Overlay { get; init; }
    /// <summary>A frame-rate cap that overrides the game's own (0: the game's).</summary>
    public int Fps { get; init; }
    /// <summary>Log every press, release and key the game is handed, and every widget clicked.</summary>
    public bool InputLog { get; init; }
    /// <summary>Window size at start, in screen units.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The size came from --size, so the remembered window size does not apply.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>A normal run: the window's size and mode are remembered (not for screenshots, scripts or benches).</summary>
    public bool RemembersWindow => ScreenshotFile is null && ScriptFile is null && !Bench && !BareStartup && !StartupProbe && IdleProbeSeconds == 0;

    /// <summary>"Dozzle Mouse" and the version the build was given.</summary>
    public static string VersionText =>
        "Dozzle Mouse " + (typeof(HostOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion : "unknown");

    public const string Usage = """
        Dozzle Mouse
          --scene NAME          start in this scene (default "Main Menu")
          --data-dir DIR        keep progress, settings and the log in DIR
          --content DIR         read scenes, images, fonts and sounds from DIR
          --leaderboard URL     report scores to the leaderboard server at URL
          --screenshot FILE     save a PNG of the window after --frames frames, then exit
          --frames N            frames to run before the screenshot (default 30)
          --script FILE         play timed input and take screenshots from FILE
          --size WxH            window size at start (default 1280x720)
          --overlay             start with the F3 overlay (frame times, colliders) shown
          --fps N               cap the frame rate at N frames a second
          --input-log           log every press, release and key the game sees, and every widget pressed
          --bench [GROUP]       print the benchmark figures: startup, idle, level, clip, or all
          --version             print the game's version
          --write-icon FILE     save the game's icon as a 256 x 256 PNG, then exit
          --help                show this text
        Keys: F11 window/full screen, F3 frame time and colliders, Escape back, P pause.
        """;

    /// <summary>Reads the arguments; a bad one gives an error message and no options.</summary>
    public static (HostOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) return (null, "--scene needs a scene name.");
                    o = o with { Scene = scene, SceneGiven = true };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) return (null, "--data-dir needs a folder.");
                    o = o with { DataDir = dir };
                    break;
                case "--leaderboard":
                    var url = Value();
                    if (string.IsNullOrWhiteSpace(url)) return (null, "--leaderboard needs the server's address.");
                    o = o with { LeaderboardUrl = url };
                    break;
                case "--content":
                    var content = Value();
                    if (string.IsNullOrWhiteSpace(content)) return (null, "--content needs a folder.");
                    o = o with { ContentDir = content };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) return (null, "--screenshot needs a PNG file name.");
                    o = o with { ScreenshotFile = file };
                    break;
                case "--script":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script)) return (null, "--script needs a file.");
                    o = o with { ScriptFile = script };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), out var frames) || frames < 1) return (null, "--frames needs a whole number of at least 1.");
                    o = o with { Frames = frames };
                    break;
                case "--size":
                    var size = Value()?.Split('x');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h) || w < 64 || h < 64)
                        return (null, "--size needs WIDTHxHEIGHT, each at least 64.");
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--fps":
                    if (!int.TryParse(Value(), out var fps) || fps < 1 || fps > 1000) return (null, "--fps needs a whole number from 1 to 1000.");
                    o = o with { Fps = fps };
                    break;
                case "--input-log": o = o with { InputLog = true }; break;
                case "--bench":
                    var group = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                    if (group is not (null or "startup" or "idle" or "level" or "clip")) return (null, "--bench takes startup, idle, level or clip, or nothing for all.");
                    o = o with { Bench = true, BenchGroup = group };
                    break;
                case "--overlay": o = o with { Overlay = true }; break;
                case "--bare-startup": o = o with { BareStartup = true }; break;
                case "--startup-probe": o = o with { StartupProbe = true }; break;
                case "--idle-probe":
                    if (!double.TryParse(Value(), System.Globalization.CultureInfo.InvariantCulture, out var idle) || idle <= 0)
                        return (null, "--idle-probe needs a number of seconds.");
                    o = o with { IdleProbeSeconds = idle };
                    break;
                case "--minimised": o = o with { Minimised = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--write-icon":
                    var icon = Value();
                    if (string.IsNullOrWhiteSpace(icon)) return (null, "--write-icon needs a PNG file name.");
                    o = o with { IconFile = icon };
                    break;
                case "--help" or "-h" or "-?": o = o with { Help = true }; break;
                default: return (null, $"Unknown option '{arg}'.");
            }
        }
        if (o.Frames > 0 && o.ScreenshotFile is null) return (null, "--frames goes with --screenshot.");
        if (o.ScreenshotFile is not null && o.Frames == 0) o = o with { Frames = 30 };
        return (o, null);
    }
}
