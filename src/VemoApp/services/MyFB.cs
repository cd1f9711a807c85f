using Vemo.Engine.Logging;
using Vemo.Sdk;
using Vemo.Sdk.Social;

namespace VemoApp;

/// <summary>
/// The bridge to the Facebook SDK: initialised once by <see cref="Main"/> at start, then used by the scripts. A plain
/// object created on first use. Main thread only: the SDK delivers every result on the main thread.
/// </summary>
public sealed class MyFB
{
    private readonly IFacebookSdk _sdk;

    private MyFB(IFacebookSdk sdk) => _sdk = sdk;

    /// <summary>The one instance; created by the first <see cref="GetInstance"/> and kept for the whole run.</summary>
    public static MyFB? Instance { get; set; }

    /// <summary>The URL of the last app-link answer; null until one arrives.</summary>
    public string? appLinkUrl { get; private set; }

    /// <summary>The one instance, created on first use over the SDK installed in <see cref="SdkServices"/>.</summary>
    public static MyFB GetInstance() => Instance ??= new MyFB(SdkServices.Facebook);

    /// <summary>Initialises the SDK; when that completes the app is activated (if it succeeded) and the app link is asked for.</summary>
    public void Init() => _sdk.Init(OnInitComplete, isGameShown => Log.Info("FB OnHideUnity isGameShown: " + isGameShown));

    /// <summary>Asks the SDK for the app link and keeps its URL in <see cref="appLinkUrl"/>, also when it is empty.</summary>
    public void FBGetAPPLinkUrl() => _sdk.GetAppLink(result =>
    {
        Log.Info(result.RawResult);
        Log.Info("Ref: " + result.Ref);
        Log.Info("TargetUrl: " + result.TargetUrl);
        Log.Info("Url: " + result.Url);
        appLinkUrl = result.Url;
    });

    private void OnInitComplete()
    {
        Log.Info("FB OnInitComplete!");
        Log.Info("FB.AppId: " + _sdk.AppId);
        Log.Info("FB.GraphApiVersion: " + _sdk.GraphApiVersion);
        if (_sdk.IsInitialized)
        {
            _sdk.ActivateApp();
            Log.Info("Init Ok, AppId: " + _sdk.AppId);
        }
        else
        {
            Log.Error("Failed to Initialize the Facebook SDK");
        }
        FBGetAPPLinkUrl();
    }
}
