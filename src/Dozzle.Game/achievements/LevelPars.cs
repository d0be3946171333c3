/*
 * Loads every level's stored solution on the first valid request for a content store, then answers
 * from a table that does not keep the store alive.
 */
using System.Runtime.CompilerServices;
using Dozzle.Engine.Assets;

namespace Dozzle.Game;

/// <summary>Each level's par (its stored solution's score), read once per content folder.</summary>
public static class LevelPars
{
    static readonly ConditionalWeakTable<ContentStore, int?[]> Pars = new();

    public static int? Of(ContentStore content, int level)
    {
        if (level is < 1 or > ResourcesAndPlayerPrefs._levelCount) return null;
        var pars = Pars.GetValue(content, c =>
        {
            // One slot longer, so a level number is its own index; slot 0 stays null.
            var all = new int?[ResourcesAndPlayerPrefs._levelCount + 1];
            for (var n = 1; n <= ResourcesAndPlayerPrefs._levelCount; n++) all[n] = StoredSolution.Load(c, SceneNames.Level(n))?.ExpectedScore;
            return all;
        });
        return pars[level];
    }
}
