/*
 * Fetches the leaderboard text by polling: Start looks up the tagged database component, and
 * Update asks it for scores each frame until usable text arrives. Resubmitting runs separately
 * through a public method and shares only that component. If the lookup fails, both paths do
 * nothing.
 */
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The leaderboard scene: shows the overall top scores once the service has sent them ("Can't Connect..."
/// until then), and resubmits every stored result on demand with a message of the outcome.
/// </summary>
public sealed class UpdateV1_1_Leaderboard : Component
{
    const string NoScoresText = "Can't Connect...";

    public UiText? scoresTxt;
    public Template? msgDialog;

    ResourcesAndPlayerPrefs? _dbAccess;
    GameObject? _msgDialog;
    bool _highScoresSet;

    protected override void Start()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        if (_dbAccess is null) return;
        _dbAccess.updateHigestOverallScoreInGCConnect();
    }

    protected override void Update()
    {
        if (!_highScoresSet) setHighScores();
    }

    public void setHighScores()
    {
        if (scoresTxt is null || _dbAccess is null) return;
        var scores = _dbAccess.returnLeaderboardHighScores();
        // Text of zero or one character counts as no scores; the flag stays false, so the next
        // Update tries again.
        if (scores.Length <= 1)
        {
            scoresTxt.Text = NoScoresText;
            return;
        }
        scoresTxt.Text = scores;
        _highScoresSet = true;
    }

    public void updateLeaderboardLevelScores()
    {
        if (_dbAccess is null) return;
        var success = _dbAccess.updateLeaderboardLevelScores();
        // The results are already submitted by now, so a missing template costs only the message.
        if (msgDialog is null) return;
        var canvas = RequireWithTag(GameTags.Canvas);
        // The field tracks a single dialog, so an earlier one must go before its reference is
        // overwritten.
        hideMsgDialog();
        _msgDialog = Instantiate(msgDialog, System.Numerics.Vector3.Zero, 0f);
        if (canvas is not null) _msgDialog.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        _msgDialog.GetComponent<MsgDialog>()?.ConfigureDialog(_dbAccess.returnLeaderboardSuccessMsg(success), hideMsgDialog);
    }

    void hideMsgDialog()
    {
        if (_msgDialog is not null) Destroy(_msgDialog);
        // Cleared so that a second call, from the dialog or a new submission, does not destroy the
        // same object again.
        _msgDialog = null;
    }
}
