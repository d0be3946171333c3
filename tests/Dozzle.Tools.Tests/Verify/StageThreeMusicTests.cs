using Dozzle.Engine.Assets;
using Dozzle.Engine.Audio;
using Dozzle.Game;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>The real stage 3 levels, built on their own base scene, still put the stage's tune on the music player.</summary>
public class StageThreeMusicTests
{
    static readonly ContentStore Content = GameContent.Locate();

    [Theory]
    [InlineData("Level 51")]
    [InlineData("Level 75")]
    public void A_stage_3_level_switches_the_music_to_the_stage_3_tune(string level)
    {
        var trial = LevelTrial.Open(Content, level);
        var player = MusicSingleton.Instance(trial.Runtime);
        Assert.NotNull(player);
        Assert.Equal("music_stage3", player.GameObject.GetComponent<AudioSource>()?.Clip?.Name);
    }
}
