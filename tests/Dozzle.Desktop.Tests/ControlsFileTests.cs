/*
 * Checks that a changed key survives a restart through a file in the data folder, and that a
 * damaged file leads to a warning and the default keys. Each test registers the game's actions
 * first and then calls ControlsFile.Attach, which applies what the file holds and saves later
 * changes.
 */
using Dozzle.Engine.Input;
using Dozzle.Engine.Logging;

namespace Dozzle.Desktop.Tests;

public class ControlsFileTests
{
    static InputBindings Bindings()
    {
        var b = new InputBindings();
        Game.GameActions.Register(b);
        return b;
    }

    [Fact]
    public void Changed_keys_are_saved_beside_the_window_settings_and_come_back_next_run()
    {
        using var folder = new TempFolder();
        var first = Bindings();
        ControlsFile.Attach(folder.Path, first, Logger.Silent());
        Assert.True(first.TryBind(Game.GameActions.Pause, Key.K, out _));
        Assert.True(File.Exists(folder.File(ControlsFile.FileName)));

        // A second, freshly registered set of bindings acts as the next run, so K can only have
        // come from the file.
        var next = Bindings();
        ControlsFile.Attach(folder.Path, next, Logger.Silent());
        Assert.Equal(Key.K, next.KeyOf(Game.GameActions.Pause));
    }

    [Theory]
    [InlineData("{ \"pause\": ")]
    [InlineData("{ \"pause\": \"K\", \"pause\": \"J\" }")] // bound twice: which one was meant is not guessed
    public void A_damaged_file_is_reported_and_the_default_keys_are_used(string text)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(ControlsFile.FileName), text);
        var sink = new MemoryLogSink();
        var keys = Bindings();
        ControlsFile.Attach(folder.Path, keys, new Logger(false, sink));
        Assert.Equal(Key.P, keys.KeyOf(Game.GameActions.Pause));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(ControlsFile.FileName));
    }

    [Fact]
    public void Every_key_the_game_knows_has_a_keyboard_key()
    {
        // Distinct counts a game key once even when several keyboard keys lead to it; a game key
        // without any makes the counts differ.
        Assert.Equal(Enum.GetValues<Key>().Length, Dozzle.Desktop.Input.InputReader.KeyMap.Select(k => k.Key).Distinct().Count());
    }
}
