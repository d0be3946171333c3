using System.Globalization;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>Shows the player's total score over all stages in its own text widget.</summary>
public sealed class StageHighScore : Component
{
    protected override void Start()
    {
        var db = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        if (db is null || GetComponent<UiText>() is not { } text) return;
        var total = 0;
        for (var s = 1; s <= 3; s++) total += db.returnStageScore(s);
        text.Text = total.ToString(CultureInfo.InvariantCulture);
    }
}
