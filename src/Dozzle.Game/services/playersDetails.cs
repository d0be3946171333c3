namespace Dozzle.Game;

/// <summary>One entry of the overall board as the top-scores text shows it.</summary>
public sealed class playersDetails
{
    public string userID = "";
    public string? userName;
    public string score = "";
}
