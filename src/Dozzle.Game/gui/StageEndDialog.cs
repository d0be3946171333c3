/*
 * Fills the panel shown at a stage's end. Awake finds the parts by child name under
 * stage_end_panel and keeps them in the fields; setupDialog writes one of two outcomes into them.
 * It must run after Awake, since parts that are still null are skipped without an error.
 */
using System.Globalization;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>A stage-end panel: whether the next stage opened and the stage score, or the adverts watched toward it.</summary>
public sealed class StageEndDialog : Component
{
    UiText? _scoreText;
    UiText? _msgText;
    UiGraphic? _unlockImg;
    UiButton? _adsButton;

    protected override void Awake()
    {
        var panel = Transform.Find("stage_end_panel");
        _scoreText = panel?.Find("score_txt")?.GameObject.GetComponent<UiText>();
        _msgText = panel?.Find("msg_txt")?.GameObject.GetComponent<UiText>();
        _unlockImg = panel?.Find("unlock_img")?.GameObject.GetComponent<UiGraphic>();
        _adsButton = panel?.Find("ads_btn")?.GameObject.GetComponent<UiButton>();
        // The score text is the one part reported when absent; a missing panel ends here too,
        // because the null carries through each lookup.
        if (_scoreText is null) WarnMissingPartner("UiText at 'stage_end_panel/score_txt'", "No Score Text Text");
    }

    public void setupDialog(bool levelsCompleted, int score, int adsWatched, int totalStageAds)
    {
        string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
        if (levelsCompleted)
        {
            Text(_msgText, "\nWELL DONE!!!\nYOU HAVE UNLOCKED THE NEXT STAGE!\n");
            Text(_scoreText, "You scored " + Num(score) + " Points");
            if (_unlockImg is not null) _unlockImg.Enabled = true;
            // Switches off the button's graphic, not its GameObject.
            if (_adsButton?.Graphic is { } g) g.Enabled = false;
        }
        else
        {
            Text(_msgText, "\nYOU HAVENT COMPLETED ALL STAGE LEVELS!\nWATCH ADS TO UNLOCK THE NEXT STAGE!\n");
            // With 2 watched of 5 this reads "You've watched 2 of 5 Ads"; score plays no part in
            // this branch.
            Text(_scoreText, "You've watched " + Num(adsWatched) + " of " + Num(totalStageAds) + " Ads");
            if (_unlockImg is not null) _unlockImg.Enabled = false;
        }
    }

    static void Text(UiText? widget, string text)
    {
        if (widget is not null) widget.Text = text;
    }
}
