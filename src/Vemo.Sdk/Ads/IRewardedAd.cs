namespace Vemo.Sdk.Ads;

/// <summary>One rewarded ad. Its events are raised on the SDK's thread; its methods are called on the main thread.</summary>
public interface IRewardedAd
{
    event Action? OnAdLoaded;

    event Action<string>? OnAdFailedToLoad;

    event Action? OnAdOpening;

    event Action<string>? OnAdFailedToShow;

    event Action? OnAdClosed;

    event Action<AdReward>? OnUserEarnedReward;

    string AdUnitId { get; }

    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Presents the loaded ad full screen.</summary>
    void Show();
}
