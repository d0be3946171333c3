using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>
/// Hands every stored result to the leaderboards once after the update to version 1.1: tried at each start of
/// its scene until a signed-in attempt succeeds, then never again.
/// </summary>
public sealed class VersionCheckAndUpdate : Component
{
    ResourcesAndPlayerPrefs? _dbAccess;

    protected override void Start()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        if (_dbAccess is null || !_dbAccess.returnFirstPlayVersion_1_1()) return;
        Log.Info("Dozzle Mouse Version 1.1");
        // Sign-in, started by this scene's leaderboard component, usually finishes later: a failure is tried again next time.
        if (_dbAccess.updateLeaderboardLevelScores()) _dbAccess.setFirstPlayVersion_1_1();
    }
}
