/*
 * Runs once, in Start: takes the previous try's two stored points from the level controller,
 * places a marker at each and gives both markers one faded colour.
 */
using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Scenes;

namespace Dozzle.Game;

/// <summary>At the start of an attempt, faded markers show where the previous attempt's first shot was released.</summary>
public class DisplayLastTrajectory : Component
{
    const float Fade = 0.3f;

    public Template? PowerMarkerSpot;
    public Template? PowerMarkerPower;

    LevelController? _levelCtrl;
    Vector2 _lastTrajectoryStart = Vector2.Zero;
    Vector2 _lastTrajectoryEnd = Vector2.Zero;

    protected override void Start()
    {
        _levelCtrl = RequireWithTag<LevelController>(GameTags.LevelController, "No Level Info found");
        if (_levelCtrl is null) return;
        var stored = _levelCtrl.returnLevelLastTryTrajectory();
        // Checked before the templates, so the warning below appears only when there is a previous
        // try to show.
        if (stored is null || stored.Length < 2) return;
        if (PowerMarkerSpot is null || PowerMarkerPower is null)
        {
            Log.Warning($"'{GameObject}' has no marker templates to show the last try with.");
            return;
        }
        _lastTrajectoryStart = stored[0];
        _lastTrajectoryEnd = stored[1];

        // The spot marks the second stored point and the power marker the first.
        var spot = Instantiate(PowerMarkerSpot, new Vector3(_lastTrajectoryEnd, 0f));
        var power = Instantiate(PowerMarkerPower, new Vector3(_lastTrajectoryStart, 0f));
        var spotRenderer = spot.GetComponent<SpriteRenderer>();
        // Without a renderer on the spot there is no colour to copy, so both markers stay unfaded.
        if (spotRenderer is null) return;
        // Both take the spot's colour, a little more see-through.
        var c = spotRenderer.Color;
        // Subtracted, not scaled: alpha 1 becomes 0.7, and 0.5 becomes 0.2.
        var faded = c with { A = c.A - Fade };
        spotRenderer.Color = faded;
        if (power.GetComponent<SpriteRenderer>() is { } powerRenderer) powerRenderer.Color = faded;
    }
}
