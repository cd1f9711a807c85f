using Vemo.Engine.Logging;

namespace Vemo.Sdk.Social;

/// <summary>
/// The desktop stand-in: initialisation and the app link answer one frame later on the main thread, with the
/// outcomes of the stand-in settings. A desktop start has no deep link, so the app link is empty unless set.
/// </summary>
public sealed class DesktopFacebookSdk(string appId, StandInSettings settings) : IFacebookSdk
{
    public bool IsInitialized { get; private set; }

    public string AppId { get; } = appId;

    public string GraphApiVersion => settings.FacebookGraphApiVersion;

    /// <summary>Activations reported so far.</summary>
    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onVisibilityChanged);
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
}
