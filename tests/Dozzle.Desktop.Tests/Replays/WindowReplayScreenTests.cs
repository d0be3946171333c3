/*
 * Plays a stored solution through WindowReplayScreen and checks that the replay's runtime has the
 * language and display choices set on the player's runtime.
 */
using Dozzle.Desktop.Replays;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Game;

namespace Dozzle.Desktop.Tests.Replays;

public sealed class WindowReplayScreenTests
{
    static readonly ContentStore Content = GameContent.Locate();

    [Fact]
    public void A_replay_in_the_window_is_read_and_drawn_with_the_players_language_and_display_choices()
    {
        // Preferences and log are kept in memory, so the test leaves the player's saved settings
        // alone.
        var game = new GameRuntime(new RuntimeOptions { Content = Content, Preferences = new MemoryPreferenceStore(), Log = new Logger(false, new MemoryLogSink()), ScreenWidth = 1280, ScreenHeight = 720 });
        game.Texts.Use("de");
        (game.Ui.TextScale, game.Ui.ReducedMotion, game.Ui.SafePalette, game.Ui.Captions) = (1.5f, true, true, true);
        // The choices are set before the replay starts, because the assertions look for them in
        // the runtime it runs on.
        var screen = new WindowReplayScreen(game);
        var log = StoredSolution.Load(Content, "Level 1")!.ToShotLog(Content)!;

        Assert.True(screen.watch(log, "Level 1: your best, 1000", null, out var problem), problem);
        var replay = screen.Active!.Runtime;
        Assert.Equal("de", replay.Texts.Language);
        // The dot in 1.000 is German digit grouping, so numbers must follow the language as well
        // as words.
        Assert.Equal("Bestwert:1.000", replay.Texts.Translate("Best Score:1000"));
        Assert.Equal((1.5f, true, true, true), (replay.Ui.TextScale, replay.Ui.ReducedMotion, replay.Ui.SafePalette, replay.Ui.Captions));
    }
}
