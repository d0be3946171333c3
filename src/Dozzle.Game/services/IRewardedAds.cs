namespace Dozzle.Game;

/// <summary>How a rewarded advert ended.</summary>
public enum ShowResult { Finished, Skipped, Failed }

/// <summary>The rewarded-video advertising service; its result arrives on the main thread.</summary>
public interface IRewardedAds
{
    bool isInitialized { get; }
    void Initialize();
    bool isReady(string placementId);
    void Show(string placementId, Action<ShowResult> resultCallback);
}
