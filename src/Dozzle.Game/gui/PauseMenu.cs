using System.Globalization;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>The texts of the pause panel: the level's name and its best score.</summary>
public sealed class PauseMenu : Component
{
    public UiText? _levelNameTxt;
    public UiText? _scoreTxt;
    /// <summary>The rule of the keys, with the player's own keys in it.</summary>
    public UiText? _keysTxt;
    /// <summary>The resume button's caption, naming the pause key as bound.</summary>
    public UiText? _resumeTxt;

    protected override void OnEnable()
    {
        var keys = Runtime.Input.Bindings;
        if (_resumeTxt is not null) _resumeTxt.Text = $"Resume ({KeyNames.of(keys.KeyOf(GameActions.Pause))})";
        if (_keysTxt is null) return;
        _keysTxt.Text = $"{KeyNames.of(keys.KeyOf(GameActions.Back))} or {KeyNames.of(keys.KeyOf(GameActions.Pause))}: back to the level  ·  Levels: this stage's levels";
    }

    public void setLevelName(string levelName)
    {
        if (_levelNameTxt is not null) _levelNameTxt.Text = levelName;
    }

    public void setScoreText(int score)
    {
        if (_scoreTxt is not null) _scoreTxt.Text = score.ToString(CultureInfo.InvariantCulture);
    }
}
