namespace Dozzle.Game;

/// <summary>How much of the level's stored solution a hint shows; the highest grade used is kept with the score.</summary>
public static class HintGrades
{
    public const int None = 0;
    /// <summary>Where the first shot's first bounce lands.</summary>
    public const int FirstBounce = 1;
    /// <summary>The direction of the first shot, as a faint guide.</summary>
    public const int Direction = 2;
    /// <summary>The whole path of the solution.</summary>
    public const int WholePath = 3;
    public const int Max = WholePath;
}
