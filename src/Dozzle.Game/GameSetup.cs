using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// Makes a runtime ready for the game: its components, the checks of level and menu scenes, and the platform
/// services (leaderboards, rewarded adverts, recording) with their local implementations where the host has
/// not put its own.
/// </summary>
public static class GameSetup
{
    public static void Register(GameRuntime runtime)
    {
        runtime.Components.Register(SceneBindings.All);
        runtime.Scenes.Validators.Add(LevelSceneValidator.Validate);
        runtime.Scenes.Validators.Add((name, roots) =>
        {
            foreach (var problem in MenuSceneValidator.Problems(name, roots)) runtime.Log.Warning(problem);
            return null; // reported, not refused: a menu that does not load leaves the player nowhere
        });
        RefusedLevelGuard.Attach(runtime);
        GameActions.Register(runtime.Input.Bindings);

        var settings = runtime.Services.Get<ServiceSettings>();
        if (settings is null)
        {
            settings = ServiceSettings.Load(runtime.Content, runtime.Files, runtime.Log);
            runtime.Services.Register(settings);
        }
        if (runtime.Services.Get<IGameService>() is null)
            runtime.Services.Register<IGameService>((IGameService?)OnlineGameService.FromSettings(runtime, settings) ?? new LocalGameService(runtime, settings));
        if (runtime.Services.Get<IRewardedAds>() is null) runtime.Services.Register<IRewardedAds>(new HouseAdverts(runtime, settings));
        if (runtime.Services.Get<IRecordingService>() is null) runtime.Services.Register<IRecordingService>(new LocalRecorder(runtime, settings));

        if (runtime.Services.Get<ShotLogRecorder>() is null)
        {
            var recorder = new ShotLogRecorder(runtime);
            var best = new BestAttempts(runtime);
            recorder.Finished += log => best.offer(log);
            runtime.Services.Register(recorder);
            runtime.Services.Register(best);
        }
        if (runtime.Services.Get<AttemptTricks>() is null) runtime.Services.Register(new AttemptTricks(runtime));

        // The advertising service is initialised at start-up, outside the game's own components.
        runtime.Services.Get<IRewardedAds>()!.Initialize();
    }
}
