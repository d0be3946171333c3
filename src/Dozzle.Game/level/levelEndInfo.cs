using System.Numerics;

namespace Dozzle.Game;

/// <summary>
/// The outcome of one level, built by the level controller and read by the GUI, the replay and the
/// recording. A won record shares the controller's bounce list, so the final point appended after the
/// hand-over is in it too.
/// </summary>
public sealed class levelEndInfo
{
    public int levelNumber;
    public int sleepRemaining;
    public int scoreForComplete;
    public int bounceBonus;
    public int sleepBonus;
    /// <summary>1 bronze, 2 silver, 3 gold; on a loss the level's stored best (0 if never won).</summary>
    public int starRating;
    public bool bestScore;
    public int finalScore;
    public float finalDistToDozzle;
    /// <summary>The winning shot's path; null on a loss.</summary>
    public List<Vector2>? bouncePositions;
    /// <summary>What lost the level; meaningful on a loss only.</summary>
    public FailReason failReason;
}
