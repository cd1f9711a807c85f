using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using Vemo.Scripting;
using Vemo.Sdk;
using Vemo.Sdk.Ads;

namespace VemoApp;

/// <summary>
/// Rewarded video ads for the scripts, placed on a scene object by the scene. Keeps a ring of up to
/// <see cref="SlotCount"/> loaded ads: a chain of loads at first, a reload after each close, a retry 2 s of game time
/// after a failed load. Shows the next loaded slot and reports one outcome text to a script function. The SDK raises
/// ad events on its own thread; every handler is handed to the SDK's main-thread executor first, so all the fields
/// below are read and written on the main thread only, and nothing is locked.
/// </summary>
public sealed partial class GoogleAdMobController : Behaviour
{
    public const int SlotCount = 5;

    /// <summary>The seconds of game time before a failed load is tried again.</summary>
    public const float RetrySeconds = 2f;

    /// <summary>The ad slots; the position is the slot index. Created before the first frame.</summary>
    public List<IRewardedAd> rewardedAd = new();

    /// <summary>True while the first chain of loads (slots 0 to 4) is still running.</summary>
    [LuaExposed]
    public bool isFirstLoadRewardedAd = true;

    /// <summary>The slot the next show tries first.</summary>
    [LuaExposed]
    public int curShowRewardedAdIndex;

    /// <summary>The function of the pending show; released and cleared once an outcome is reported to it.</summary>
    public LuaFunction? luaShowRewardedAdFunc;

    /// <summary>The last outcome text handed to the scripts.</summary>
    [LuaExposed]
    public string showRewardTips = string.Empty;

    private IMobileAds Ads => SdkServices.MobileAds;

    /// <summary>Before the first frame, on the main thread: configures and initialises the SDK.</summary>
    protected override void OnStart()
    {
        rewardedAd = new List<IRewardedAd>();
        Ads.SetiOSAppPauseOnBackground(true);
        var deviceId = Device.Current.UniqueId;
        Log.Info("testdeviceIdStr..11..." + deviceId);
        Ads.SetRequestConfiguration(new RequestConfiguration
        {
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified,
            TestDeviceIds = ["SIMULATOR", deviceId, .. AppConfig.Deployment.Ads.TestDeviceIds],
        });
        Ads.Initialize(() => Ads.RunOnMainThread(static () => { }));
    }
}
