using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game;

/// <summary>
/// Graded hints from the level's stored solution: each ask shows one grade more, 1) a spot where the first
/// bounce lands, 2) the first shot's direction as a faint guide, 3) the whole path of the first shot. The
/// hint button comes after two attempts that did not win; the pause panel always has one. The highest grade
/// shown is kept with the attempt's score.
/// </summary>
public sealed class HintDisplay : Component
{
    /// <summary>Attempts counted (this one included) from which the hint button is offered.</summary>
    const int OfferFromAttempt = 3;
    const float GuideLength = 3f;

    public GameObject? hintButton;
    public GameObject? bounceSpot;
    public LineRenderer? directionGuide;
    public LineRenderer? wholePath;

    ResourcesAndPlayerPrefs? _dbAccess;
    GameGUI? _gui;
    SolutionHint? _hint;
    bool _looked;
    int _grade;

    protected override void Start()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        hide();
        var level = Runtime.Scenes.ActiveSceneName;
        var offered = _dbAccess is not null && _dbAccess.returnLevelCompete(level) <= 0 && _dbAccess.returnNumLevelAttempts(level) >= OfferFromAttempt
            && Runtime.Content.Exists(StoredSolution.FileOf(level));
        hintButton?.SetActive(offered);
        _gui = OptionalWithTag<GameGUI>(GameTags.GUI);
        // The button's own key, as the player has bound it, in its label.
        if (hintButton?.GetComponent<Engine.UI.UiSelectable>() is { } button)
            button.Tooltip = $"Hint ({KeyNames.of(Runtime.Input.Bindings.KeyOf(GameActions.Hint))})";
    }

    // The hint key asks for what the HUD's button offers, while no dialog is up.
    protected override void Update()
    {
        if (hintButton is not { ActiveInHierarchy: true } || !Input.ActionPressed(GameActions.Hint)) return;
        if (_gui is { inGUI: true } || Time.TimeScale <= 0f) return;
        showNextHint();
    }

    public int grade => _grade;

    /// <summary>One grade more, up to the whole path.</summary>
    public void showNextHint()
    {
        if (!_looked)
        {
            _looked = true;
            _hint = SolutionHint.For(Runtime.Content, Runtime.Scenes.ActiveSceneName);
            if (_hint is null) Log.Warning($"{Runtime.Scenes.ActiveSceneName} has no stored solution to hint from.");
        }
        if (_hint is null) return;
        _grade = Math.Min(_grade + 1, HintGrades.Max);
        Runtime.Services.Get<ShotLogRecorder>()?.useHint(_grade);
        show(_hint, _grade);
    }

    void show(SolutionHint hint, int grade)
    {
        if (bounceSpot is not null)
        {
            bounceSpot.Transform.Position = new Vector3(clearOfHud(hint.FirstBounce), 0f);
            bounceSpot.SetActive(true);
        }
        if (directionGuide is not null && grade >= HintGrades.Direction)
        {
            directionGuide.PositionCount = 2;
            directionGuide.SetPosition(0, new Vector3(hint.From, 0f));
            directionGuide.SetPosition(1, new Vector3(hint.From + hint.Direction * GuideLength, 0f));
            directionGuide.GameObject.SetActive(true);
        }
        if (wholePath is not null && grade >= HintGrades.WholePath && hint.Path.Count > 0)
        {
            wholePath.PositionCount = hint.Path.Count + 1;
            wholePath.SetPosition(0, new Vector3(hint.From, 0f));
            for (var i = 0; i < hint.Path.Count; i++) wholePath.SetPosition(i + 1, new Vector3(hint.Path[i], 0f));
            wholePath.GameObject.SetActive(true);
        }
    }

    const float SpotRadius = 0.35f;

    /// <summary>A bounce on the top wall under the HUD plate is shown just below the plate, where it can be seen.</summary>
    Vector2 clearOfHud(Vector2 spot)
    {
        if (Runtime.MainCamera is not { } camera || Runtime.Scene.Find(HudPath)?.GetComponent<Engine.UI.RectTransform>() is not { } hud) return spot;
        var r = hud.ScreenRect;
        var low = camera.ScreenToWorldPoint(new Vector2(r.X, r.Y));
        var high = camera.ScreenToWorldPoint(new Vector2(r.X + r.Width, r.Y + r.Height));
        if (spot.X < low.X - SpotRadius || spot.X > high.X + SpotRadius || spot.Y < low.Y - SpotRadius) return spot;
        return spot with { Y = low.Y - SpotRadius };
    }

    const string HudPath = "Canvas/HUD";

    void hide()
    {
        bounceSpot?.SetActive(false);
        directionGuide?.GameObject.SetActive(false);
        wholePath?.GameObject.SetActive(false);
    }
}
