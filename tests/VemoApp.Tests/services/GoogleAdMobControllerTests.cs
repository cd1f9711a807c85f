/*
 * Drives a five-slot rewarded-ad controller from Lua and checks when each slot is loaded, shown,
 * refilled or retried. Start adds the controller and binds the Lua global `ads`, so it must run
 * before scripts that use that name; Filled builds on it and returns a full ring. Time advances
 * through Step and Seconds, which keep the SDK thread and the game loop in lockstep. Scripts pass
 * functions made by note, and Seen returns their calls as text such as "show(OnUserEarnedReward)".
 * Outcomes and Ads.ScriptLoads choose the SDK's answers, so they precede the load or show they
 * should affect.
 */
using Vemo.Engine.Logging;
using Vemo.Sdk.Ads;

namespace VemoApp.Tests.Services;

/// <summary>The rewarded-ad ring over the stand-in SDK under the virtual clock: loads take 0.5 s of game time.</summary>
public class GoogleAdMobControllerTests : ServicesTest
{
    private const string AdUnit = "ca-app-pub-7203918465502817/4419276031";
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The frame between adding the component and the script lookup lets the controller start up.
    /// The global `ads` then stays in the Lua environment, so later Run calls of the same test can
    /// use it.
    /// </summary>
    private GoogleAdMobController Start()
    {
        var controller = Root.AddComponent<GoogleAdMobController>();
        Step();
        Run("ads = Engine.SceneObject.Find('root'):GetComponent(Host.GoogleAdMobController)");
        return controller;
    }

    /// <summary>One frame, then until the SDK thread has raised what that frame set off, so the next frame's executor sees it.</summary>
    private void Step()
    {
        Driver.Frame();
        // The ten seconds are real time, not game time: they only bound the wait for the other
        // thread, and a timeout fails the test here instead of in a later, misleading assertion.
        Assert.True(Ads.WaitUntilDelivered(TimeSpan.FromSeconds(10)), "the ads SDK thread did not deliver its events");
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the requested game time passes: 0.5 s plus two frames
    /// is about 32 steps. Going through Step rather than Driver.Frame keeps SDK events from
    /// slipping into a later frame on a slow machine.
    /// </summary>
    private void Seconds(double seconds)
    {
        for (var i = 0; i < (int)Math.Ceiling(seconds / Frame); i++)
            Step();
    }

    /// <summary>Starts the chain and waits until all five slots hold a loaded ad.</summary>
    private GoogleAdMobController Filled()
    {
        var controller = Start();
        Run($"ads:FristRequestAndLoadRewardedAd('{AdUnit}')");
        // The slots load one after another, so five loads of 0.5 s need 2.5 s plus a frame or so
        // each for the handover; 3 s covers that.
        Seconds(3);
        Assert.Equal(5, controller.rewardedAd.Count);
        Assert.All(controller.rewardedAd, ad => Assert.True(ad.IsLoaded()));
        return controller;
    }

    [Fact]
    public void BeforeTheFirstFrameTheSdkIsConfiguredForTestDevices()
    {
        Start();
        Assert.True(Ads.PausesOnBackground);
        Assert.Equal(TagForChildDirectedTreatment.Unspecified, Ads.Configuration!.TagForChildDirectedTreatment);
        Assert.Equal(["SIMULATOR", Vemo.Engine.Platform.Device.Current.UniqueId], Ads.Configuration.TestDeviceIds);
        Assert.True(Ads.Initialized);
    }

    [Fact]
    public void AShowBeforeAnyLoadFailsAtOnce()
    {
        Start();
        Run("ads:ShowRewardedAd(note('show'))");
        // No frame runs between the show and this check, so the failure has to reach the function
        // inside the call itself.
        Assert.Equal(["show(OnAdFailedToShow)"], Seen());
        Assert.Equal("OnAdFailedToShow", Run("return ads.showRewardTips")[0]);
    }

    [Fact]
    public void FailedLoadsRetryAfterTwoSecondsAndHoldBackTheRestOfTheChain()
    {
        var controller = Start();
        // Answers are used in load order: slots 0 and 1 fill, slot 2 fails twice and then fills.
        // Loads after these five fill as well, which gives 5 slots + 2 retries = 7 loads in about
        // 7 × 0.5 + 2 × 2 = 7.5 s, inside the 9 s below.
        Ads.ScriptLoads(AdLoadOutcome.Filled, AdLoadOutcome.Filled, AdLoadOutcome.NoFill, AdLoadOutcome.NetworkError, AdLoadOutcome.Filled);
        Run($"ads:FristRequestAndLoadRewardedAd('{AdUnit}')");
        Seconds(9);

        var loads = Ads.Loads;
        Assert.Equal(7, loads.Count);
        Assert.All(loads, l => Assert.Equal(AdUnit, l.Ad.AdUnitId));
        // Slot 2 is asked three times: two failures, each retried 2 s after its failure arrived (0.5 s load, a frame to hand over).
        Assert.InRange(loads[3].GameTime - loads[2].GameTime, 2.5, 2.5 + 3 * Frame);
        Assert.InRange(loads[4].GameTime - loads[3].GameTime, 2.5, 2.5 + 3 * Frame);
        // Slot 3 is requested only after slot 2 has filled, so the gap is one load time without
        // the 2 s retry delay.
        Assert.InRange(loads[5].GameTime - loads[4].GameTime, 0.5, 0.5 + 3 * Frame);
        // Loads 2 and 3 are the failed attempts, so slot 2 must end up holding the ad of load 4; a
        // retry replaces the ad in its slot instead of adding one to the list.
        Assert.Equal([loads[0].Ad, loads[1].Ad, loads[4].Ad, loads[5].Ad, loads[6].Ad], controller.rewardedAd.Cast<DesktopRewardedAd>());
        Assert.Equal(false, Run("return ads.isFirstLoadRewardedAd")[0]);
        Assert.Equal(2, Logs.Texts(LogType.Information).Count(l => l.StartsWith("OnAdFailedToLoad event received with message: ", StringComparison.Ordinal)));

        // After the chain a slot is refilled only when its ad closes or fails.
        Seconds(5);
        Assert.Equal(7, Ads.Loads.Count);
    }

    [Fact]
    public void DuringTheFirstChainAReloadedSlotAlsoLoadsTheNextOne()
    {
        var controller = Start();
        // The scripted answer covers slot 0 only; the loads after it take the NoFill set on the
        // next line.
        Ads.ScriptLoads(AdLoadOutcome.Filled);
        Outcomes(s => s with { AdLoad = AdLoadOutcome.NoFill });
        Run($"ads:FristRequestAndLoadRewardedAd('{AdUnit}')");
        Seconds(1);
        // Slot 0 fills at about 0.5 s and slot 1 fails at about 1 s, so slot 1's own retry is not
        // due until about 3 s.
        Assert.Equal(2, Ads.Loads.Count);

        // Slot 1 keeps failing; slot 0 is shown, closed and reloaded while the chain still waits on slot 1.
        Outcomes(s => s with { AdLoad = AdLoadOutcome.Filled });
        Run("ads:ShowRewardedAd(note('show'))");
        Seconds(1);

        Assert.Equal(["show(OnUserEarnedReward)"], Seen());
        var reload = Ads.Loads[2];
        Assert.Same(reload.Ad, controller.rewardedAd[0]);
        // This load starts within about 2 s of the first one, before slot 1's retry is due, so it
        // comes from slot 0's reload finishing and not from the retry timer.
        Assert.InRange(Ads.Loads[3].GameTime - reload.GameTime, 0.5, 0.5 + 3 * Frame);
        // The flag stays set because the chain has not yet got through all five slots.
        Assert.True(controller.isFirstLoadRewardedAd);
    }

    [Fact]
    public void FiveShowsUseTheSlotsInOrderAndTheSixthWrapsToTheReloadedSlotZero()
    {
        var controller = Filled();
        var first = controller.rewardedAd.Cast<DesktopRewardedAd>().ToArray();

        for (var show = 0; show < 6; show++)
        {
            Run("ads:ShowRewardedAd(note('show'))");
            Seconds(1);
            Assert.Equal(show + 1, Seen().Length);
        }

        Assert.All(first, ad => Assert.True(ad.WasShown));
        // Loads 0 to 4 filled the ring, so load 5 is the first refill, made when slot 0 closed
        // after the first show.
        var reloadedSlotZero = Ads.Loads[5].Ad;
        Assert.NotSame(first[0], reloadedSlotZero);
        Assert.True(reloadedSlotZero.WasShown);
        Assert.All(Seen(), s => Assert.Equal("show(OnUserEarnedReward)", s));
        // The shows used slots 0, 1, 2, 3, 4 and 0 again, which leaves slot 1 as the next.
        Assert.Equal(1, controller.curShowRewardedAdIndex);
    }

    [Fact]
    public void ASlotThatIsNotLoadedIsSkippedWrappingToSlotZero()
    {
        var controller = Filled();
        var slotZero = (DesktopRewardedAd)controller.rewardedAd[0];
        // With refills failing, slot 4 stays empty once its ad has been shown, while slots 0 to 3
        // keep the ads they already hold.
        Outcomes(s => s with { AdLoad = AdLoadOutcome.NoFill });
        Run("ads.curShowRewardedAdIndex = 4 ads:ShowRewardedAd(note('last'))");
        Seconds(1);
        Assert.False(controller.rewardedAd[4].IsLoaded());

        // The index is put back to the empty slot 4, so the show has to move on to slot 0 and then
        // leave the index at 1.
        Run("ads.curShowRewardedAdIndex = 4 ads:ShowRewardedAd(note('wrapped'))");
        Seconds(1);

        Assert.True(slotZero.WasShown);
        Assert.Equal(1, controller.curShowRewardedAdIndex);
        Assert.Equal(["last(OnUserEarnedReward)", "wrapped(OnUserEarnedReward)"], Seen());
        Assert.Contains("ShowRewardedAd....2....1 5 5", Logs.Texts(LogType.Information));
    }

    [Fact]
    public void ASecondShowReplacesThePendingFunction()
    {
        Filled();
        // Both shows run in one script with no frame between them, so the second function takes
        // the single pending place before any SDK event is handled.
        Run("ads:ShowRewardedAd(note('first')) ads:ShowRewardedAd(note('second'))");
        Seconds(1);

        Assert.Equal(["second(OnUserEarnedReward)"], Seen());
    }

    [Fact]
    public void ClosingEarlyReportsNothingAndAFailedShowReportsTheSdkMessage()
    {
        var controller = Filled();
        Outcomes(s => s with { AdShow = AdShowOutcome.ClosedEarly });
        Run("ads:ShowRewardedAd(note('early'))");
        Seconds(1);
        Assert.Empty(Seen());
        // An early close calls nothing and leaves the function pending, yet it still refills the
        // slot: 5 initial loads + 1 = 6.
        Assert.NotNull(controller.luaShowRewardedAdFunc);
        Assert.Equal(6, Ads.Loads.Count);

        Outcomes(s => s with { AdShow = AdShowOutcome.FailedToShow });
        Run("ads:ShowRewardedAd(note('failed'))");
        Seconds(1);
        Assert.Equal(["failed(OnAdFailedToShow:The ad could not be presented: Internal error (0))"], Seen());
        // A failed show, unlike an early close, calls the pending function and then clears it. The
        // function from the early close was replaced by this show and is not called.
        Assert.Null(controller.luaShowRewardedAdFunc);
    }

    [Fact]
    public void SdkEventsAreRaisedOnTheSdkThreadAndHandledOnTheMainThread()
    {
        var main = Environment.CurrentManagedThreadId;
        var raisedOn = new List<int>();
        var handledOn = new List<int>();
        void OnLog(LogMessage m)
        {
            // The controller logs this text when it handles the event, so the thread that logs it
            // is the thread that does the handling. The lock is there because a log message can be
            // raised on either thread.
            if (m.Text == "OnAdLoaded event received")
                lock (handledOn)
                    handledOn.Add(Environment.CurrentManagedThreadId);
        }

        Log.MessageReceived += OnLog;
        try
        {
            var controller = Start();
            Run($"ads:RequestAndLoadRewardedAd('{AdUnit}', 0)");
            // Subscribing after the request is early enough, because the load completes only after
            // 0.5 s of game time and no frame has run since.
            controller.rewardedAd[0].OnAdLoaded += () => { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); };
            Seconds(0.5 + 2 * Frame);
        }
        finally
        {
            // The log event is static and would keep calling this handler in later tests if it
            // were not removed, even after a failed assertion.
            Log.MessageReceived -= OnLog;
        }

        Assert.Equal([Ads.SdkThreadId], raisedOn);
        Assert.NotEqual(main, Ads.SdkThreadId);
        Assert.Equal(main, Assert.Single(handledOn));
    }

    [Fact]
    public void ASlotBeyondTheRingIsRefused()
    {
        Start();
        // The list is still empty, so 0 is the only slot a load may fill; slot 1 would leave a
        // gap.
        Assert.Contains("slot 1 is outside 0..0", LuaError($"ads:RequestAndLoadRewardedAd('{AdUnit}', 1)"));
    }
}
