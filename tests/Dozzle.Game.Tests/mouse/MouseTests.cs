/*
 * Checks how the mouse turns remaining sleep and level results into an animator state, a particle
 * effect and sounds. Each test starts a level in its own GameWorld, then calls the mouse directly
 * or goes through the move controller. The animator and particle system are read from the object
 * named Dozzle, and the state is the animator's SleepRemaining integer, from 0 to 2.
 */
using Dozzle.Engine.Animation;
using Dozzle.Engine.Particles;

namespace Dozzle.Game.Tests.Mouse;

/// <summary>The mouse's states, symbols and sounds.</summary>
public sealed class MouseTests : IDisposable
{
    readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    Animator Anims => _world.Get<Animator>("Dozzle");
    ParticleSystem Symbols => _world.Get<ParticleSystem>("Dozzle");
    int State => Anims.GetInteger("SleepRemaining");

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(1, 3, 2)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 2, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(4, 5, 2)] // raised by sheep
    [InlineData(4, 3, 2)]
    [InlineData(4, 2, 1)]
    [InlineData(4, 1, 1)]
    [InlineData(4, 0, 0)]
    [InlineData(4, -1, 0)]
    public void The_state_follows_the_sleep_left_against_half_the_budget(int budget, int left, int state)
    {
        _world.StartLevel("Sandbox");
        var mouse = _world.Mouse;
        mouse.setLevelSleepAmnt(budget);
        // Setting the budget alone puts the mouse in its deepest state with the symbols playing,
        // whatever the budget.
        Assert.Equal(2, State);
        Assert.True(Symbols.IsPlaying);

        // Above half the budget gives 2, above zero up to half gives 1, and zero or less gives 0.
        // With a budget of 3, 2 left exceeds 1.5 and gives 2, while 1 left gives 1.
        mouse.updateSleepAmnt(left);
        Assert.Equal(state, State);
        Assert.Equal(state == 2, Symbols.IsPlaying);
    }

    [Fact]
    public void The_mouse_is_given_the_scenes_budget_before_the_table_applies()
    {
        // Level 1's table budget is 1, but the GUI hands the mouse the scene's 4 at creation: half is 2.
        _world.StartLevel("Level 1", configuredSleep: 4);
        // Two left is exactly half of 4, hence state 1; against a budget of 1 it would be above
        // half and give 2.
        _world.Mouse.updateSleepAmnt(2);
        Assert.Equal(1, State);
    }

    [Fact]
    public void Every_loss_plays_the_losing_sound_and_a_win_the_winning_one()
    {
        _world.StartLevel("Level 2");
        _world.Mouse.failLevel();
        _world.Mouse.failLevel();
        _world.Mouse.winLevel();
        Assert.Equal(["lose", "lose", "win"], _world.Audio.Played);
        Assert.True(Anims.IsTriggerSet("WinLevel"));
        Assert.False(Symbols.IsPlaying);
    }

    [Fact]
    public void With_sounds_off_at_creation_the_mouse_stays_silent_for_the_scene()
    {
        // Must be set before StartLevel, because the mouse reads the preference when it is
        // created.
        _world.Store.SetInt("_gameSoundsOff", 1);
        _world.StartLevel("Level 2");
        _world.Store.SetInt("_gameSoundsOff", 0); // switched on mid-level: no effect until the next scene
        _world.Mouse.failLevel();
        _world.Mouse.winLevel();
        Assert.Empty(_world.Audio.Played);
        // Silence affects the sounds alone; the state still drops to 0.
        Assert.Equal(0, State);
    }

    [Fact]
    public void A_rest_short_of_the_win_shows_the_mouse_stirring()
    {
        _world.StartLevel("Level 8", configuredSleep: 4);
        _world.Controller.moveStart(1);
        _world.Controller.moveEnd(false, default);
        Assert.Equal(2, State); // 3 left of 4
        _world.Controller.moveStart(1);
        // Each moveStart uses one sleep, so the second rest leaves 2 of 4, which is no longer
        // above half.
        _world.Controller.moveEnd(false, default);
        Assert.Equal(1, State);
        Assert.Equal(new System.Numerics.Vector2(6, 0), _world.Gui.returnDozzlePosition());
    }
}
