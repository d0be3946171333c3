namespace Dozzle.Game;

/// <summary>What one setting of a piece holds.</summary>
public enum SettingShape
{
    /// <summary>Two numbers (a size, an offset, a place).</summary>
    Pair,
    /// <summary>One number.</summary>
    Number,
    /// <summary>A whole number.</summary>
    Whole,
    /// <summary>One of <see cref="PieceKinds.Images"/>, by its place in the list.</summary>
    Image,
    /// <summary>Other pieces of the same board, by their place on it.</summary>
    Pieces,
}

/// <summary>
/// One setting a piece may carry: a field of one of its components (on the piece, or on its child), held in
/// steps of <see cref="Step"/> between <see cref="Min"/> and <see cref="Max"/>. A pair's bounds hold for
/// each of its numbers.
/// </summary>
public sealed record PieceSetting(string Component, string Field, SettingShape Shape, double Min, double Max, double Step, string? Child = null)
{
    /// <summary>The settings of a piece's child are written to the scene as an override of that child.</summary>
    public string Key => Child is null ? $"{Component}.{Field}" : $"{Child}/{Component}.{Field}";
}

/// <summary>
/// The pieces a level's board can hold and the settings a level may give them: what a share code can say,
/// and no more. A code names kinds, settings and images by their place in these lists, so entries are only
/// ever added at the end; a removed kind would change what old codes mean.
/// </summary>
public static class PieceKinds
{
    /// <summary>The step of every length and place on the board, in world units (the board is 17.78 x 10).</summary>
    public const double LengthStep = 0.001;
    /// <summary>The step of a piece's turn, in degrees.</summary>
    public const double AngleStep = 0.1;
    /// <summary>A root piece may lie this far from the board's centre, the same as the scene check allows.</summary>
    public const double HalfWidth = LevelSceneValidator.BoardHalfWidth + LevelSceneValidator.BoardMargin;
    public const double HalfHeight = LevelSceneValidator.BoardHalfHeight + LevelSceneValidator.BoardMargin;
    public const int MaxPieces = 200;
    public const int MinSleep = 1;
    public const int MaxSleep = 9;
    public const int MaxNameLength = 40;
    /// <summary>A decoration: a picture with no collider (a rail under a slider). The one kind with no template.</summary>
    public const string Decoration = "Decoration";

    /// <summary>Templates of the game's pieces, in code order.</summary>
    public static readonly IReadOnlyList<string> Kinds =
    [
        "Cheese", "CheeseBlue", "ObstacleSquare", "ObstacleBar", "ObstaclePost", "ObstacleWoodSquare", "ObstacleWoodBar",
        "Radio", "Hole", "Sheep", "Alarm", "TriggerButton", "PairedWall", "PairedWallHidden", "BreakableBlock", "Magnet",
        "MovingBlock", "MovingBar", "RotatingPaddle", Decoration,
    ];

    /// <summary>The game's own pictures a piece may show, in code order.</summary>
    public static readonly IReadOnlyList<string> Images =
    [
        "alarm_clock", "block_bar", "block_post", "block_square", "block_wood_bar", "block_wood_square", "breakable_block",
        "breakable_block_damaged", "cheese", "cheese_blue", "hole", "hole_filled", "magnet", "magnet_field", "moving_bar",
        "moving_block", "moving_block_vertical", "moving_rail", "paired_wall", "paired_wall_ghost", "radio",
        "rotating_paddle", "sheep", "trigger_button",
    ];

    const double MinExtent = LevelSceneValidator.MinColliderExtent;
    const double MaxExtent = 20;

    /// <summary>Every setting a code can carry, in code order.</summary>
    public static readonly IReadOnlyList<PieceSetting> Settings =
    [
        new("BoxCollider2D", "Size", SettingShape.Pair, MinExtent, MaxExtent, LengthStep),
        new("BoxCollider2D", "Offset", SettingShape.Pair, -10, 10, LengthStep),
        new("VectorImageRenderer", "Size", SettingShape.Pair, MinExtent, MaxExtent, LengthStep),
        new("VectorImageRenderer", "Image", SettingShape.Image, 0, 0, 1),
        new("VectorImageRenderer", "Pivot", SettingShape.Pair, 0, 1, LengthStep),
        new("VectorImageRenderer", "SortingOrder", SettingShape.Whole, -50, 50, 1),
        new("ObstacleBreakthrough", "hitCount", SettingShape.Whole, 0, 1, 1),
        new("ObstacleTrigger", "pairedObstacle", SettingShape.Pieces, 1, 8, 1),
        new("ObstacleMoving", "moveEndPosition", SettingShape.Pair, -HalfWidth, HalfWidth, LengthStep),
        new("ObstacleMoving", "moveSpeed", SettingShape.Number, 0.05, 10, 0.01),
        new("ObstacleMoving", "pairedObject", SettingShape.Pieces, 1, 1, 1),
        new("Rigidbody2D", "AngularVelocity", SettingShape.Number, -360, 360, 0.5),
        new("VectorImageRenderer", "Size", SettingShape.Pair, MinExtent, MaxExtent, LengthStep, "Outline"),
        new("VectorImageRenderer", "Pivot", SettingShape.Pair, 0, 1, LengthStep, "Outline"),
    ];

    public static int KindIndex(string kind)
    {
        for (var i = 0; i < Kinds.Count; i++) if (Kinds[i] == kind) return i;
        return -1;
    }

    public static int SettingIndex(string key)
    {
        for (var i = 0; i < Settings.Count; i++) if (Settings[i].Key == key) return i;
        return -1;
    }

    public static int ImageIndex(string image)
    {
        for (var i = 0; i < Images.Count; i++) if (Images[i] == image) return i;
        return -1;
    }
}
