namespace Vemo.Sdk.Ads;

/// <summary>
/// The mobile ads SDK, reduced to rewarded ads. Ad events are raised on the SDK's own thread; code that touches the
/// game hands them to <see cref="RunOnMainThread"/> first.
/// </summary>
public interface IMobileAds
{
    /// <summary>Whether iOS pauses the game while a full-screen ad is shown.</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on the SDK's thread when it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>The SDK's main-thread executor: runs <paramref name="action"/> on the main thread during the next frame. Any thread may call it.</summary>
    void RunOnMainThread(Action action);

    /// <summary>A new rewarded ad for <paramref name="adUnitId"/>; call on the main thread.</summary>
    IRewardedAd CreateRewardedAd(string adUnitId);
}
