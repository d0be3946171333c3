using System.Text;

namespace Dozzle.Server.Players;

/// <summary>
/// What a name looks like, for telling names apart: case folded, and the characters that pass for one another
/// in the board's font made one (I, l, 1 and |; O and 0; "rn" and m; "vv" and w), so "AIice" is "Alice".
/// Names hold only ASCII (see <see cref="PlayerNames"/>), so no wider table of look-alikes is needed.
/// </summary>
public static class NameSkeleton
{
    public static string Of(string name)
    {
        var folded = new StringBuilder(name.Length);
        foreach (var c in name.ToLowerInvariant())
        {
            folded.Append(c switch
            {
                'i' or 'l' or '1' or '|' or '!' => 'l',
                '0' => 'o',
                _ => c,
            });
        }
        // Pairs that read as one letter: applied until nothing changes, so "rnrn" and "mm" meet.
        var s = folded.ToString();
        string before;
        do
        {
            before = s;
            s = s.Replace("rn", "m", StringComparison.Ordinal).Replace("vv", "w", StringComparison.Ordinal);
        }
        while (s != before);
        return s;
    }
}
