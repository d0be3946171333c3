/*
 * Holds the fixed settings LevelController applies when a level begins. Build fills the array
 * once, grouped by sleep budget, and Lookup reads it by level number minus one.
 */
namespace Dozzle.Game;

/// <summary>Each level's sleep budget, and whether a score of exactly 1100 rates gold there.</summary>
public static class LevelTable
{
    public readonly record struct Entry(int Sleep, bool SilverOverride);

    /// <summary>
    /// Built during type initialization, so an exception in Build surfaces at the first use of the
    /// table.
    /// </summary>
    static readonly Entry[] Levels = Build();

    /// <summary>The entry of levels 1 to 75; null for any other number.</summary>
    public static Entry? Lookup(int levelNumber) =>
        levelNumber >= 1 && levelNumber <= Levels.Length ? Levels[levelNumber - 1] : null;

    static Entry[] Build()
    {
        var table = new Entry[75];
        Set(table, 1, false, 1, 9, 10, 11, 21, 25, 41, 50, 75);
        Set(table, 1, true, 55);
        Set(table, 2, false, 2, 3, 4, 12, 26, 27, 28, 29, 31, 36, 39, 42, 46, 51, 59);
        Set(table, 2, true, 7, 13, 40);
        Set(table, 3, false, 5, 6, 14, 19, 24, 30, 32, 33, 34, 35, 37, 43, 44, 45, 48, 52, 56, 58, 60, 67, 69);
        Set(table, 4, false, 8, 15, 16, 17, 18, 20, 22, 23, 38, 47, 49, 53, 54, 57, 61, 62, 63, 64, 66, 68, 70, 71, 72, 73, 74);
        Set(table, 4, true, 65);
        // An unset entry has Sleep 0, which is how a forgotten level is caught; no real budget may
        // therefore be 0.
        for (var i = 0; i < table.Length; i++)
            if (table[i].Sleep == 0) throw new InvalidOperationException($"Level {i + 1} has no sleep budget.");
        return table;
    }

    /// <summary>
    /// Level 7 lands at index 6. A level listed twice keeps the later entry, and one outside 1 to
    /// 75 throws.
    /// </summary>
    static void Set(Entry[] table, int sleep, bool silverOverride, params int[] levels)
    {
        foreach (var n in levels) table[n - 1] = new Entry(sleep, silverOverride);
    }
}
