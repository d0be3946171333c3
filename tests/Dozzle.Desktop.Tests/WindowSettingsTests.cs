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
    [InlineData("{ not json")]
    [InlineData("""{ "Width": 10, "Height": 5, "FullScreen": false }""")]
    public void A_damaged_or_absurd_file_gives_the_defaults_and_says_why(string text)
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, WindowSettings.FileName), text);
        var sink = new MemoryLogSink();
        Assert.Equal(new WindowSettings(), WindowSettings.Load(folder.Path, new Logger(false, sink)));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(WindowSettings.FileName));
    }
}
