using Vemo.Engine.Logging;
using Vemo.Sdk.Screens;

namespace Vemo.Sdk.Social;

/// <summary>
/// The desktop stand-in: every answer comes later on the main thread, with the outcomes of the stand-in settings.
/// Sign-in and sharing show a consent sheet first; Graph queries answer from the configured account and friends. A
/// desktop start has no deep link, so the app link is empty unless set. Main thread only.
/// </summary>
public sealed partial class DesktopFacebookSdk(string appId, StandInSettings settings, IStandInScreens screens, Outbox outbox) : IFacebookSdk
{
    private Action<bool> _onVisibilityChanged = static _ => { };

    public DesktopFacebookSdk(string appId, StandInSettings settings)
        : this(appId, settings, new UnattendedScreens(), Outbox.OfCurrentDevice())
    {
    }

    /// <summary>The outcomes from now on; tests change them between calls.</summary>
    public StandInSettings Settings
    {
        get => settings;
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is { } token && token.ExpirationTime > DateTime.Now;

    public AccessToken? CurrentAccessToken { get; private set; }

    public string AppId { get; } = appId;

    public string GraphApiVersion => settings.FacebookGraphApiVersion;

    /// <summary>Activations reported so far.</summary>
    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onVisibilityChanged);
        _onVisibilityChanged = onVisibilityChanged;
        MainThreadLater.Post(() =>
        {
            IsInitialized = settings.FacebookInitialises;
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info($"facebook stand-in: app {AppId} activated");
    }

    public void GetAppLink(Action<AppLinkResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var url = settings.FacebookAppLinkUrl;
        MainThreadLater.Post(() => onResult(new AppLinkResult
        {
            RawResult = $"{{\"url\":\"{url}\",\"target_url\":\"{url}\",\"ref\":\"\"}}",
            Url = url,
            TargetUrl = url,
        }));
    }

    /// <summary>Makes the held token expire, as a long pause would.</summary>
    public void ExpireToken()
    {
        if (CurrentAccessToken is { } token)
            CurrentAccessToken = token with { ExpirationTime = DateTime.Now.AddSeconds(-1) };
    }

    /// <summary>Shows a sheet with the game hidden, as the real SDK's screens hide it, and answers once it closes.</summary>
    private void AskWithGameHidden(ConsentRequest request, Action<bool> onAnswer)
    {
        _onVisibilityChanged(false);
        screens.AskConsent(request, answer =>
        {
            _onVisibilityChanged(true);
            onAnswer(answer);
        });
    }
}
