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
        _dbAccess = FindWithTag(GameTags.DB)?.GetComponent<ResourcesAndPlayerPrefs>();
        _socialMedia = FindWithTag(GameTags.SocialMedia)?.GetComponent<SocialMediaConnect>();
        if (_dbAccess is null)
        {
            Log.Debug("No DB Acess Script");
            return;
        }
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
