using Dozzle.Engine.Logging;

namespace Dozzle.Desktop.Tests;

public class WindowSettingsTests
{
    [Fact]
    public void Settings_round_trip_and_a_missing_file_gives_the_defaults()
    {
        using var folder = new TempFolder();
        var log = Logger.Silent();
        Assert.Equal(new WindowSettings(), WindowSettings.Load(folder.Path, log));
        new WindowSettings(1600, 900, FullScreen: true).Save(folder.Path, log);
        Assert.Equal(new WindowSettings(1600, 900, true), WindowSettings.Load(folder.Path, log));
    }

    [Theory]
    [InlineData("{ not json", "could not be read")]
    [InlineData("null", "it holds null")]
    [InlineData("""{ "Width": 10, "Height": 5, "FullScreen": false }""", "10x5 is out of range")]
    [InlineData("""{ "Width": 100000, "Height": 100000 }""", "100000x100000 is out of range")]
    [InlineData("""{ "Width": 32767, "Height": 32767 }""", "32767x32767 is out of range")]
    [InlineData("""{ "Width": "wide", "Height": 720 }""", "could not be read")]
    public void A_damaged_or_absurd_file_is_reported_and_replaced_by_the_defaults(string text, string problem)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, WindowSettings.FileName);
        File.WriteAllText(path, text);
        var sink = new MemoryLogSink();
        Assert.Equal(new WindowSettings(), WindowSettings.Load(folder.Path, new Logger(false, sink)));
        var warning = Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains(WindowSettings.FileName, warning);
        Assert.Contains(problem, warning);
        sink.Lines.Clear();
        Assert.Equal(new WindowSettings(), WindowSettings.Load(folder.Path, new Logger(false, sink)));
        Assert.Empty(sink.Lines); // the file now holds the defaults
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(100000, 100000, 1920, 1080, 1920, 1080)]
    [InlineData(32767, 600, 1280, 720, 1280, 600)]
    [InlineData(100000, 100000, 0, 0, WindowSettings.MaxSide, WindowSettings.MaxSide)] // monitor unknown
    [InlineData(640, 360, 0, 0, 640, 360)]
    public void A_window_is_fitted_to_its_monitor(int w, int h, int mw, int mh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowSettings.FitToMonitor(w, h, mw, mh));
}
