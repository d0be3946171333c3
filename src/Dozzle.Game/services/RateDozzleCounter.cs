using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>Counts the starts of its scene and asks the player to rate the game once, on the ninth.</summary>
public sealed class RateDozzleCounter : Component
{
    public GameObject? rateDozzleDialog;

    ResourcesAndPlayerPrefs? _dbAccess;
    SocialMediaConnect? _socialMedia;

    protected override void Start()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        _socialMedia = RequireWithTag<SocialMediaConnect>(GameTags.SocialMedia);
        if (_dbAccess is null) return;
        _dbAccess.incrementUserRateDozzle();
        if (_dbAccess.returnUserRateDozzle()) displayRateDozzleDialog();
    }

    public void displayRateDozzleDialog() => rateDozzleDialog?.SetActive(true);

    public void hideRateDozzleDialog() => rateDozzleDialog?.SetActive(false);

    public void rateDozzle()
    {
        _socialMedia?.rateDozzleAppStore();
        hideRateDozzleDialog();
    }
}
