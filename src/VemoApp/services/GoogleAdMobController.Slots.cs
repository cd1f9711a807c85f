/*
 * Fills and refills the rewarded-ad slots. A request puts a new ad in its slot, binds the handlers
 * and starts the load; the load, failure and close events then lead back to another request, so
 * the cycle runs without further script calls. The handlers carry the ad unit id and slot index
 * rather than the ad, and share the slot list and the first-chain flag with the rest of the class.
 */
using System.Collections;
using Vemo.Engine.Logging;
using Vemo.Engine.Tasks;
using Vemo.Sdk.Ads;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class GoogleAdMobController
{
    /// <summary>Loads slot 0 and, as each slot loads, the next one up to slot 4.</summary>
    [LuaExposed]
    public void FristRequestAndLoadRewardedAd(string adUnitId) => RequestAndLoadRewardedAd(adUnitId, 0);

    /// <summary>A fresh ad for slot <paramref name="index"/> (at most the slot count, which appends a slot), then its load.</summary>
    [LuaExposed]
    public void RequestAndLoadRewardedAd(string adUnitId, int index)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        // An index equal to the count appends, and a larger one would leave a gap: with two slots
        // filled, 2 is accepted and 3 throws.
        if (index < 0 || index > rewardedAd.Count || index >= SlotCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"RequestAndLoadRewardedAd: slot {index} is outside 0..{Math.Min(rewardedAd.Count, SlotCount - 1)}");
        var ad = Ads.CreateRewardedAd(adUnitId);
        if (index < rewardedAd.Count)
            rewardedAd[index] = ad;
        else
            rewardedAd.Add(ad);
        // Bound before the load starts, so no event of that load can be missed.
        Bind(ad, adUnitId, index);
        ad.LoadAd(new AdRequest());
    }

    /// <summary>Each handler runs on the SDK's thread and only hands its work to the main thread.</summary>
    private void Bind(IRewardedAd ad, string adUnitId, int index)
    {
        ad.OnAdLoaded += () => Ads.RunOnMainThread(() => OnLoaded(adUnitId, index));
        ad.OnAdFailedToLoad += message => Ads.RunOnMainThread(() => OnFailedToLoad(adUnitId, index, message));
        ad.OnAdOpening += () => Ads.RunOnMainThread(static () => Log.Info("OnAdOpening event received"));
        ad.OnAdFailedToShow += message => Ads.RunOnMainThread(() => OnFailedToShow(message));
        ad.OnAdClosed += () => Ads.RunOnMainThread(() => OnClosed(adUnitId, index));
        ad.OnUserEarnedReward += reward => Ads.RunOnMainThread(() => OnEarnedReward(reward));
    }

    private void OnLoaded(string adUnitId, int index)
    {
        Log.Info("OnAdLoaded event received");
        // Slot 4 must stop here even while the flag is still set, because requesting slot 5 would
        // throw.
        if (!isFirstLoadRewardedAd || index > 3 || IsDestroyed)
            return;
        RequestAndLoadRewardedAd(adUnitId, index + 1);
        if (index == 3)
            isFirstLoadRewardedAd = false;
    }

    private void OnFailedToLoad(string adUnitId, int index, string message)
    {
        Log.Info("OnAdFailedToLoad event received with message: " + message);
        // A failed slot holds up the first chain; retrying the same index lets it resume once that
        // load succeeds.
        if (!IsDestroyed)
            StartTask(RetryLoad(adUnitId, index));
    }

    private void OnClosed(string adUnitId, int index)
    {
        Log.Info("OnAdClosed event received");
        // Reusing the index replaces the closed ad in place, so the list does not grow.
        if (!IsDestroyed)
            RequestAndLoadRewardedAd(adUnitId, index);
    }

    private IEnumerator RetryLoad(string adUnitId, int index)
    {
        yield return new WaitSeconds(RetrySeconds);
        RequestAndLoadRewardedAd(adUnitId, index);
    }
}
