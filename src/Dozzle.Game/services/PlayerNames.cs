namespace Dozzle.Game;

/// <summary>Player names as the boards keep and draw them: no control characters, and long ones shortened where drawn.</summary>
public static class PlayerNames
{
    /// <summary>A row has room for this many characters of a name; a longer one ends in an ellipsis.</summary>
    public const int DrawnLength = 24;

    public const string controlCharacters = "A name cannot hold tabs, line breaks or other control characters.";

    public static bool hasControlCharacters(string name) => name.Any(char.IsControl);

    /// <summary>A name read from a file, with any control character made a space, so it never breaks a row.</summary>
    public static string clean(string name) =>
        hasControlCharacters(name) ? new string(name.Select(c => char.IsControl(c) ? ' ' : c).ToArray()) : name;

    /// <summary>The name as a row draws it: whole when it fits, else cut with an ellipsis.</summary>
    public static string drawn(string name)
    {
        name = clean(name);
        return name.Length <= DrawnLength ? name : name[..(DrawnLength - 1)].TrimEnd() + "…";
    }
}
