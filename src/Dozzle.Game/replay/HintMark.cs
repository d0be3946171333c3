namespace Dozzle.Game;

/// <summary>The small mark a score carries when hints helped it.</summary>
public static class HintMark
{
    public static string Text(int hintLevel) => hintLevel switch
    {
        <= HintGrades.None => "",
        HintGrades.FirstBounce => "Hint 1",
        HintGrades.Direction => "Hint 2",
        _ => "Hint 3",
    };
}
