using System.Globalization;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>The game-end panel's text: the gold stars earned over the whole game, recounted on every opening.</summary>
public sealed class endGameDialog : Component
{
    public UiText? starText;

    ResourcesAndPlayerPrefs? _dbAccess;

    protected override void OnEnable()
    {
        // It opens over the level-end dialog it was reached from, which was placed under the canvas later.
        Transform.SetAsLastSibling();
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        if (_dbAccess is null || starText is null) return;
        var gold = _dbAccess.returnGoldStarsAllStages();
        var count = _dbAccess.returnLevelCount();
        starText.Text = gold == count
            ? "Well done you earned all the gold stars possible!"
            : string.Create(CultureInfo.InvariantCulture, $"You earned {gold} of {count} Gold Stars. See if you can get them all.");
    }
}
