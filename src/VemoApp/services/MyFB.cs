using Vemo.Engine.Logging;
using Vemo.Scripting;
using Vemo.Sdk;
using Vemo.Sdk.GameServices;
using Vemo.Sdk.Social;

namespace VemoApp;

/// <summary>
/// The bridge to the Facebook SDK (sign-in, profile and friends, sharing, app links, invites) and to the Google Play
/// Games sign-in: initialised once by <see cref="Main"/> at start, then used by the scripts. A plain object created on
/// first use. Main thread only: both SDKs deliver every result on the main thread, and nothing is locked. Token texts
/// go to the scripts only, never to the log.
/// </summary>
public sealed partial class MyFB
{
    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    private readonly IFacebookSdk _sdk;
    private readonly IPlayGamesSdk _playGames;

    private MyFB(IFacebookSdk sdk, IPlayGamesSdk playGames)
    {
        _sdk = sdk;
        _playGames = playGames;
    }

    /// <summary>The one instance; created by the first <see cref="GetInstance"/> and kept for the whole run.</summary>
    [LuaExposed]
    public static MyFB? Instance { get; set; }

    /// <summary>The URL of the last app-link answer; null until one arrives. The default link of <see cref="FBInvite(string, string, OnFBInvitedSucceed)"/>.</summary>
    [LuaExposed]
    public string? appLinkUrl { get; private set; }

    /// <summary>The function of the pending <see cref="FBLoginAndCall"/>; a newer call replaces it, and the replaced one is never called.</summary>
    public LuaFunction? luaFBLoginFunc { get; private set; }

    /// <summary>The one instance, created on first use over the SDKs installed in <see cref="SdkServices"/>.</summary>
    [LuaExposed]
    public static MyFB GetInstance() => Instance ??= new MyFB(SdkServices.Facebook, SdkServices.PlayGames);

    /// <summary>Initialises the SDK; when that completes the app is activated (if it succeeded) and the app link is asked for.</summary>
    [LuaExposed]
    public void Init() => _sdk.Init(OnInitComplete, isGameShown => Log.Info("FB OnHideUnity isGameShown: " + isGameShown));

    /// <summary>Asks the SDK for the app link and keeps its URL in <see cref="appLinkUrl"/>, also when it is empty.</summary>
    [LuaExposed]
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

    /// <summary>An absolute URI from a script's text, or an error naming the operation and the argument.</summary>
    private static Uri AbsoluteUri(string operation, string argument, string? text)
    {
        // A rooted path parses as a file URI on some systems; an absolute URL must name its scheme.
        if (string.IsNullOrEmpty(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || !text.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{operation}: {argument} '{text}' is not an absolute URL", argument);
        return uri;
    }
}
