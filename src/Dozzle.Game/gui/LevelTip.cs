using Dozzle.Engine.Assets;
using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>
/// A tip a level shows the first time it is played, for a rule the board cannot show by itself: its text
/// and a picture of the piece it is about, on the level's tutorial panel with the time stopped. It shares
/// the level's one-time message flag, so it is shown once per installation.
/// </summary>
public sealed class LevelTip : Component
{
    public string tipText = "";
    /// <summary>The piece the tip is about; may be absent.</summary>
    public Sprite? tipImage;

    protected override void Start()
    {
        var gui = RequireWithTag<GameGUI>(GameTags.GUI, "No GUI found");
        if (gui is null) return;
        if (tipText.Length == 0)
        {
            Log.Warning($"'{GameObject}' has no tip text to show.");
            return;
        }
        gui.displayLevelTip(Runtime.Scenes.ActiveSceneName, tipText, tipImage);
    }
}
