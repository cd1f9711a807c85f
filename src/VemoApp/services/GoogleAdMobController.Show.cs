using System.Globalization;
using Vemo.Engine.Logging;
using Vemo.Scripting;
using Vemo.Sdk.Ads;

namespace VemoApp;

public sealed partial class GoogleAdMobController
{
    public const string EarnedRewardTips = "OnUserEarnedReward";
    public const string FailedToShowTips = "OnAdFailedToShow";

    /// <summary>
    /// Shows the next loaded slot, trying up to five in ring order; <paramref name="luaFunc"/> later gets
    /// "OnUserEarnedReward" or "OnAdFailedToShow:" and the SDK's message, or at once "OnAdFailedToShow" when no slot
    /// holds a loaded ad. A newer call replaces a pending function, which is then never called.
    /// </summary>
    [LuaExposed]
    public void ShowRewardedAd(LuaFunction? luaFunc)
    {
        Log.Info("ShowRewardedAd....1....");
        if (!ReferenceEquals(luaShowRewardedAdFunc, luaFunc))
            luaShowRewardedAdFunc?.Dispose();
        luaShowRewardedAdFunc = luaFunc;
        for (var attempt = 0; attempt < SlotCount; attempt++)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"ShowRewardedAd....2....{attempt} {rewardedAd.Count} {curShowRewardedAdIndex}"));
            if (curShowRewardedAdIndex >= rewardedAd.Count)
                curShowRewardedAdIndex = 0;
            if (curShowRewardedAdIndex < rewardedAd.Count && rewardedAd[curShowRewardedAdIndex] is { } ad && ad.IsLoaded())
            {
                Log.Info("ShowRewardedAd....3....");
                ad.Show();
                curShowRewardedAdIndex++;
                return;
            }
            curShowRewardedAdIndex++;
        }
        showRewardTips = FailedToShowTips;
        Report();
    }

    private void OnFailedToShow(string message)
    {
        Log.Info("OnAdFailedToShow event received with message: " + message);
        showRewardTips = FailedToShowTips + ":" + message;
        Report();
    }

    private void OnEarnedReward(AdReward reward)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"HandleRewardedAdRewarded event received for {reward.Amount} {reward.Type}"));
        showRewardTips = EarnedRewardTips;
        Report();
    }

    private void Report()
    {
        var func = luaShowRewardedAdFunc;
        luaShowRewardedAdFunc = null;
        ScriptFunctions.CallAndRelease(nameof(ShowRewardedAd), func, showRewardTips);
    }
}
