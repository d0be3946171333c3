namespace Dozzle.Server.Players;

/// <summary>Display names: 3 to 20 characters of letters, digits, spaces and "-_.", starting and ending with a letter or digit.</summary>
public static class PlayerNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>Null when the name may be used, else why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a name is needed";
        if (name.Length < MinLength || name.Length > MaxLength) return $"a name has {MinLength} to {MaxLength} characters";
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_' or '.'))
                return "a name may hold only letters, digits, spaces and - _ .";
        }
        if (!char.IsAsciiLetterOrDigit(name[0]) || !char.IsAsciiLetterOrDigit(name[^1])) return "a name starts and ends with a letter or digit";
        if (name.Contains("  ", StringComparison.Ordinal)) return "a name has no double spaces";
        return null;
    }
}
