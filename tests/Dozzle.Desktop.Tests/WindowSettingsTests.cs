/*
 * Checks how window and player settings travel through a JSON file in a config folder, and what
 * loading does when that file is missing, damaged, out of range or a link leading elsewhere. Each
 * file test works in its own temporary folder and compares whole settings by value, while a
 * MemoryLogSink collects the warnings where they matter. Two table tests need no file: one picks
 * the frame cap, the other fits a window to its monitor.
 */
using Dozzle.Desktop.Window;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;

namespace Dozzle.Desktop.Tests;

public class WindowSettingsTests
{
    [Fact]
    public void Settings_round_trip_and_a_missing_file_gives_the_defaults()
    {
        using var folder = new TempFolder();
        var log = Logger.Silent();
        // The folder is still empty here, which makes this the missing-file case; it has to run
        // before Save puts a file there.
        Assert.Equal(new WindowSettings(), WindowSettings.Load(folder.Path, log));
        new WindowSettings(1600, 900, FullScreen: true).Save(folder.Path, log);
        Assert.Equal(new WindowSettings(1600, 900, true), WindowSettings.Load(folder.Path, log));
    }

    /// <summary>
    /// Each row pairs a file's text with a fragment the warning must contain. A key given twice is
    /// refused outright: with widths 1280 and 640 neither wins, and the defaults are used.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "could not be read")]
    [InlineData("null", "it holds null")]
    [InlineData("""{ "Width": 10, "Height": 5, "FullScreen": false }""", "10x5 is out of range")]
    [InlineData("""{ "Width": 100000, "Height": 100000 }""", "100000x100000 is out of range")]
    [InlineData("""{ "Width": 32767, "Height": 32767 }""", "32767x32767 is out of range")]
    [InlineData("""{ "Width": "wide", "Height": 720 }""", "could not be read")]
    [InlineData("""{ "Width": 1280, "Height": 720, "Width": 640 }""", "Duplicate")]
    public void A_damaged_or_absurd_file_is_reported_and_replaced_by_the_defaults(string text, string problem)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, WindowSettings.FileName);
        File.WriteAllText(path, text);
        var sink = new MemoryLogSink();
        Assert.Equal(new WindowSettings(), WindowSettings.Load(folder.Path, new Logger(false, sink)));
        // Exactly one warning is allowed, so a bad file may not be reported twice in one load;
        // lines of other levels are not counted.
        var warning = Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains(WindowSettings.FileName, warning);
        Assert.Contains(problem, warning);
        // Cleared so that the second load is judged alone. It must log nothing at any level, which
        // shows the first load rewrote the file.
        sink.Lines.Clear();
        Assert.Equal(new WindowSettings(), WindowSettings.Load(folder.Path, new Logger(false, sink)));
        Assert.Empty(sink.Lines); // the file now holds the defaults
    }

    [Fact]
    public void Every_player_setting_round_trips_and_an_older_file_reads_its_full_screen_flag_as_borderless()
    {
        using var folder = new TempFolder();
        var log = Logger.Silent();
        // EffectsVolume is zero on purpose: a muted volume must come back as zero and not be taken
        // for a value that was left out.
        var chosen = new HostSettings
        {
            MasterVolume = 0.5f, MusicVolume = 0.25f, EffectsVolume = 0f, Mode = WindowMode.FullScreen,
            Width = 1600, Height = 900, FrameCap = 144, PauseWhenUnfocused = false,
        };
        WindowSettings.From(chosen).Save(folder.Path, log);
        Assert.Equal(chosen, WindowSettings.Load(folder.Path, log).ToHost());

        // This older file names no mode, volumes or frame cap, so those come from
        // HostSettings.Defaults, and its full-screen flag becomes Borderless, not FullScreen.
        File.WriteAllText(Path.Combine(folder.Path, WindowSettings.FileName), """{ "Width": 1600, "Height": 900, "FullScreen": true }""");
        var old = WindowSettings.Load(folder.Path, log).ToHost();
        Assert.Equal(HostSettings.Defaults with { Width = 1600, Height = 900, Mode = WindowMode.Borderless }, old);
    }

    /// <summary>
    /// Zero means "no wish", and the first non-zero value in the order scene, player, display wins:
    /// 20, 30, 144 gives 20, and 0, 30, 144 gives 30. With all three at zero the cap is 60.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 144, 144)] // the display's refresh by default
    [InlineData(0, 0, 0, 60)]    // a display that does not say
    [InlineData(0, 30, 144, 30)] // the player's cap
    [InlineData(20, 30, 144, 20)] // a scene that asks for its own rate
    public void The_frame_cap_is_the_scenes_else_the_players_else_the_displays(int scene, int player, int display, int expected) =>
        Assert.Equal(expected, FramePacer.EffectiveCap(scene, player, display));
    /// <summary>
    /// Each side is limited on its own and the aspect ratio is not kept: 32767x600 on a 1280x720
    /// monitor becomes 1280x600. A monitor of 0x0 is unknown, and MaxSide is then the limit.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(100000, 100000, 1920, 1080, 1920, 1080)]
    [InlineData(32767, 600, 1280, 720, 1280, 600)]
    [InlineData(100000, 100000, 0, 0, WindowSettings.MaxSide, WindowSettings.MaxSide)] // monitor unknown
    [InlineData(640, 360, 0, 0, 640, 360)]
    public void A_window_is_fitted_to_its_monitor(int w, int h, int mw, int mh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowSettings.FitToMonitor(w, h, mw, mh));

    [Fact]
    public void A_settings_file_that_links_out_of_the_config_folder_is_neither_read_nor_written()
    {
        using var folder = new TempFolder();
        var config = Directory.CreateDirectory(folder.File("config")).FullName;
        var outside = folder.File("elsewhere.json");
        File.WriteAllText(outside, """{ "Width": 800, "Height": 600 }""");
        // Both file names link to the same outside file, so a write through either one would show
        // up in its text at the end.
        File.CreateSymbolicLink(Path.Combine(config, WindowSettings.FileName), outside);
        File.CreateSymbolicLink(Path.Combine(config, ControlsFile.FileName), outside);
        var sink = new MemoryLogSink();

        Assert.Equal(new WindowSettings(), WindowSettings.Load(config, new Logger(false, sink)));
        new WindowSettings(1024, 768, false).Save(config, new Logger(false, sink));
        var keys = new Dozzle.Engine.Input.InputBindings();
        Game.GameActions.Register(keys);
        ControlsFile.Attach(config, keys, new Logger(false, sink));
        // A changed binding gives the controls file something to save. Together with Load, Save
        // and Attach that makes four touches of a link, matching the four warnings expected below.
        Assert.True(keys.TryBind(Game.GameActions.Pause, Dozzle.Engine.Input.Key.K, out _));

        Assert.Equal("""{ "Width": 800, "Height": 600 }""", File.ReadAllText(outside));
        Assert.Equal(4, sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("link out of the config folder", StringComparison.Ordinal)));
    }
}
