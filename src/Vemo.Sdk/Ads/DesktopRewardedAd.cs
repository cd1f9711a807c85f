namespace Vemo.Sdk.Ads;

/// <summary>A stand-in rewarded ad: loaded once, shown at most once. Events are raised by the owner on its SDK thread.</summary>
public sealed class DesktopRewardedAd : IRewardedAd
{
    private static int _serials;
    private readonly DesktopMobileAds _owner;
    // Written on the main thread (load finished, show); read on the main thread.
    private bool _loaded;

    internal DesktopRewardedAd(DesktopMobileAds owner, string adUnitId)
    {
        _owner = owner;
        AdUnitId = adUnitId;
        Serial = Interlocked.Increment(ref _serials);
    }

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdOpening;

    public event Action<string>? OnAdFailedToShow;

    public event Action? OnAdClosed;

    public event Action<AdReward>? OnUserEarnedReward;

    public string AdUnitId { get; }

    /// <summary>A number unique to this ad object in the process, for tests that follow an ad.</summary>
    public int Serial { get; }

    public bool WasShown { get; private set; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _owner.BeginLoad(this);
    }

    public bool IsLoaded() => _loaded;

    public void Show() => _owner.Present(this);

    internal void MarkLoaded() => _loaded = true;

    internal void MarkShown()
    {
        _loaded = false;
        WasShown = true;
    }

    internal void RaiseLoaded() => OnAdLoaded?.Invoke();

    internal void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);

    internal void RaiseOpening() => OnAdOpening?.Invoke();

    internal void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(message);

    internal void RaiseClosed() => OnAdClosed?.Invoke();

    internal void RaiseEarnedReward(AdReward reward) => OnUserEarnedReward?.Invoke(reward);
}
