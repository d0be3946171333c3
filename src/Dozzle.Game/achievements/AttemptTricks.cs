using Dozzle.Engine.Physics;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>What a shot of the cheese met on its way, as the cheese's own contacts classify it.</summary>
public enum Piece
{
    Edge,
    Wall,
    MovingBlock,
    RotatingPaddle,
    BlueCheese,
    Radio,
    Trigger,
    BreakableWall,
    Sheep,
    Magnet,
}

/// <summary>
/// The pieces each shot of the attempt met, in order. It only watches the game's own contacts, so a shot log
/// played again gives the very same record: the live game and the server's re-play decide achievements alike.
/// One per runtime, registered by <see cref="GameSetup"/>; a level's load starts it afresh.
/// </summary>
public sealed class AttemptTricks
{
    readonly List<Piece> _shot = new(32);
    readonly GameRuntime _runtime;

    public AttemptTricks(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.Loaded += _ => reset();
    }

    /// <summary>Shots fired in this attempt.</summary>
    public int shots { get; private set; }

    /// <summary>What the latest shot met, in order.</summary>
    public IReadOnlyList<Piece> lastShot => _shot;

    internal void reset()
    {
        shots = 0;
        _shot.Clear();
    }

    internal void shotFired()
    {
        shots++;
        _shot.Clear();
    }

    internal void touched(Piece piece)
    {
        if (shots > 0 && _shot.Count < 1000) _shot.Add(piece);
    }

    /// <summary>The piece a solid contact of the cheese is, or null for a contact that is no piece of ours.</summary>
    internal static Piece? SolidPiece(Collider2D other)
    {
        if (other.CompareTag(GameTags.Boundary)) return Piece.Edge;
        if (other.CompareTag(GameTags.Obstacle))
        {
            if (other.GetComponent<ObstacleMoving>() is not null) return Piece.MovingBlock;
            if (other.GetComponent<ObstacleRotating>() is not null) return Piece.RotatingPaddle;
            return Piece.Wall;
        }
        if (other.CompareTag(GameTags.CheeseBlue)) return Piece.BlueCheese;
        if (other.CompareTag(GameTags.Radio)) return Piece.Radio;
        if (other.CompareTag(GameTags.Trigger)) return Piece.Trigger;
        if (other.CompareTag(GameTags.Breakthrough)) return Piece.BreakableWall;
        return null;
    }

    /// <summary>The win of the attempt now ending, as the achievements read it.</summary>
    public WinFacts win(int level, int score, int stars, int hintLevel) =>
        new(level, score, stars, shots, hintLevel, _shot.ToArray());
}
