using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// Rewarded adverts on this computer: the game's own house advert, shown in game with a countdown. The
/// placement is ready once its screen has loaded. Offline, nothing ever loads; failing, every show fails.
/// </summary>
public sealed class HouseAdverts : IRewardedAds
{
    public const string Placement = "rewardedVideo";
    public const string ScreenTemplate = "Advert Screen";

    readonly GameRuntime _runtime;
    readonly ServiceSettings _settings;
    bool _loaded;
    AdvertScreen? _showing;

    public HouseAdverts(GameRuntime runtime, ServiceSettings settings)
    {
        _runtime = runtime;
        _settings = settings;
    }

    public bool isInitialized { get; private set; }

    public void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        if (_settings.Adverts == AdvertMode.Offline)
        {
            _runtime.Log.Info("Adverts: offline; no advert will load.");
            return;
        }
        // The advert "downloads" over a frame, as a real one would arrive later.
        _runtime.Post(() =>
        {
            _loaded = _runtime.Templates.Exists(ScreenTemplate);
            if (!_loaded) _runtime.Log.Warning($"Adverts: no template '{ScreenTemplate}'; no advert can be shown.");
        });
    }

    public bool isReady(string placementId) => isInitialized && _loaded && placementId == Placement && !IsShowing;

    bool IsShowing => _showing is { GameObject.IsDestroyed: false };

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        if (!isReady(placementId) || _settings.Adverts == AdvertMode.Failing)
        {
            _runtime.Post(() => resultCallback(ShowResult.Failed));
            return;
        }
        var screen = _runtime.Instantiate(_runtime.Templates.Get(ScreenTemplate));
        _showing = screen.GetComponent<AdvertScreen>();
        if (_showing is null)
        {
            _runtime.Destroy(screen);
            _runtime.Post(() => resultCallback(ShowResult.Failed));
            return;
        }
        _showing.begin(_settings.AdvertSeconds, result =>
        {
            _showing = null;
            resultCallback(result);
        });
    }
}
