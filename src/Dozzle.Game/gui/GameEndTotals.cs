using System.Globalization;
using System.Text;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The game-end panel's totals: each stage's score and the whole game's, recounted every time the panel opens,
/// and the way back to the stage picker, which the level GUI has no button for.
/// </summary>
public sealed class GameEndTotals : Component
{
    public UiText? totalsText;

    protected override void OnEnable()
    {
        var db = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        if (db is null || totalsText is null) return;
        var text = new StringBuilder();
        for (var s = 1; s <= ResourcesAndPlayerPrefs._currentStageCount; s++)
            text.Append(CultureInfo.InvariantCulture, $"Stage {s}: {db.returnStageScore(s)}   ");
        text.Append('\n').Append(CultureInfo.InvariantCulture, $"Overall best score: {db.returnOverallGameScore()}");
        totalsText.Text = text.ToString();
    }

    public void stagePicker()
    {
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(SceneNames.StageSelectorMenu);
    }
}
