using System.Collections;
using System.Collections.Concurrent;
using Vemo.Engine;
using Vemo.Engine.Logging;
using Vemo.Engine.Tasks;
using Vemo.Sdk.Screens;

namespace Vemo.Sdk.Ads;

/// <summary>
/// The desktop stand-in. Loads take <see cref="StandInSettings.AdLoadSeconds"/> of game time; every ad event is then
/// raised on the stand-in's own SDK thread, as the real SDK raises them, and the executor hands actions back to the
/// main thread in the next frame's input phase. Loads end as scripted by a test, else as the settings say.
/// </summary>
public sealed partial class DesktopMobileAds : IMobileAds, IDisposable
{
    private StandInSettings _settings;
    private readonly IStandInScreens _screens;
    // Work for the SDK thread: added by the main thread, taken by the SDK thread (the collection locks).
    private readonly BlockingCollection<Action> _sdkWork = new();
    private readonly Thread _sdkThread;
    // Actions for the main thread: added by any thread, taken by the main thread's executor pass; under _executorGuard.
    private readonly Queue<Action> _executor = new();
    private readonly object _executorGuard = new();
    // Work handed to the SDK thread and not yet done; written under _idleGuard by both threads, waited on by tests.
    private readonly object _idleGuard = new();
    private int _sdkBusy;
    // Main thread only.
    private readonly Queue<AdLoadOutcome> _scriptedLoads = new();
    private readonly List<AdLoad> _loads = new();
    private EngineLoop? _installedOn;
    // Set on the SDK thread when initialisation completes; read by any thread.
    private volatile bool _initialized;

    public DesktopMobileAds(StandInSettings settings, IStandInScreens screens)
    {
        _settings = settings;
        _screens = screens;
        _sdkThread = new Thread(RunSdkThread) { IsBackground = true, Name = "ads SDK" };
        _sdkThread.Start();
    }

    /// <summary>The outcomes from now on; tests change them between calls. Main thread.</summary>
    public StandInSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Every load asked for, in order; main thread.</summary>
    public IReadOnlyList<AdLoad> Loads => _loads;

    public bool PausesOnBackground { get; private set; }

    public RequestConfiguration? Configuration { get; private set; }

    public bool Initialized => _initialized;

    /// <summary>The managed id of the SDK thread, on which every ad event is raised.</summary>
    public int SdkThreadId => _sdkThread.ManagedThreadId;

    public void SetiOSAppPauseOnBackground(bool pause)
    {
        InstallExecutor();
        PausesOnBackground = pause;
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        InstallExecutor();
        Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));
    }

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InstallExecutor();
        OnSdkThread(() =>
        {
            _initialized = true;
            onComplete();
        });
    }

    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_executorGuard)
            _executor.Enqueue(action);
    }

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        InstallExecutor();
        return new DesktopRewardedAd(this, adUnitId);
    }

    /// <summary>The next loads end so, in order, before the settings apply again.</summary>
    public void ScriptLoads(params AdLoadOutcome[] outcomes)
    {
        foreach (var outcome in outcomes)
            _scriptedLoads.Enqueue(outcome);
    }

    /// <summary>Waits until the SDK thread has raised everything handed to it; for tests stepping frames.</summary>
    public bool WaitUntilDelivered(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_idleGuard)
        {
            while (_sdkBusy > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_idleGuard, left))
                    return _sdkBusy == 0;
            }
            return true;
        }
    }

    public void Dispose() => _sdkWork.CompleteAdding();

    internal void BeginLoad(DesktopRewardedAd ad)
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("an ad load was asked for off the main thread");
        _loads.Add(new AdLoad(ad, loop.Time.GameTime));
        var outcome = _scriptedLoads.Count > 0 ? _scriptedLoads.Dequeue() : _settings.AdLoad;
        loop.StartTask(FinishLoad(ad, outcome));
    }

    internal void Present(DesktopRewardedAd ad)
    {
        if (!ad.IsLoaded())
        {
            OnSdkThread(() => ad.RaiseFailedToShow("The ad is not ready to be shown"));
            return;
        }
        if (_settings.AdShow == AdShowOutcome.FailedToShow)
        {
            OnSdkThread(() => ad.RaiseFailedToShow("The ad could not be presented: Internal error (0)"));
            return;
        }
        ad.MarkShown();
        OnSdkThread(ad.RaiseOpening);
        _screens.PlayRewardedAd(new RewardedAdRequest
        {
            Seconds = _settings.AdSeconds,
            RewardText = "10 coins",
            Advertiser = "Sunny Tiles — a puzzle game",
            WatchWhenUnattended = _settings.AdShow == AdShowOutcome.Watched,
        }, watched => OnSdkThread(() =>
        {
            if (watched)
                ad.RaiseEarnedReward(new AdReward(10, "coins"));
            ad.RaiseClosed();
        }));
    }

    private IEnumerator FinishLoad(DesktopRewardedAd ad, AdLoadOutcome outcome)
    {
        yield return new WaitSeconds(_settings.AdLoadSeconds);
        switch (outcome)
        {
            case AdLoadOutcome.Filled:
                ad.MarkLoaded();
                OnSdkThread(ad.RaiseLoaded);
                break;
            case AdLoadOutcome.NoFill:
                OnSdkThread(() => ad.RaiseFailedToLoad("Request Error: No ad to show. (code 3)"));
                break;
            default:
                OnSdkThread(() => ad.RaiseFailedToLoad("Network Error: The request could not reach the ad server. (code 2)"));
                break;
        }
    }

    private void OnSdkThread(Action work)
    {
        lock (_idleGuard)
            _sdkBusy++;
        _sdkWork.Add(work);
    }

    private void RunSdkThread()
    {
        foreach (var work in _sdkWork.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error("ads SDK: an event handler failed: " + e.Message);
            }
            finally
            {
                lock (_idleGuard)
                {
                    _sdkBusy--;
                    Monitor.PulseAll(_idleGuard);
                }
            }
        }
    }

    /// <summary>Runs the executor's actions once per frame on the loop first used from the main thread.</summary>
    private void InstallExecutor()
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("the ads SDK was called off the main thread, or before the engine loop exists");
        if (ReferenceEquals(loop, _installedOn))
            return;
        _installedOn = loop;
        loop.AddSystem(FramePhase.Input, new ExecutorPass(this));
    }

    private void RunExecutor()
    {
        Action[] actions;
        lock (_executorGuard)
        {
            if (_executor.Count == 0)
                return;
            actions = [.. _executor];
            _executor.Clear();
        }
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("ads SDK: a main-thread action failed: " + e.Message);
                Log.Exception(e);
            }
        }
    }
}
