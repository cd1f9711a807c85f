using System.Text;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using Vemo.Scripting;
using Vemo.Sdk;
using Vemo.Sdk.Apple;

namespace VemoApp;

/// <summary>
/// Sign in with Apple for the scripts, placed on a scene object by the scene. Remembers the last Apple user id in the
/// persistent settings, checks it before the first frame and forgets it when Apple reports it revoked or not found.
/// Main thread only: the SDK's results reach the handlers inside its pump, which <see cref="OnUpdate"/> runs every
/// frame. The identity token and the authorization code go to the scripts only, never to the log.
/// </summary>
public sealed class MyAppleLogin : Behaviour
{
    /// <summary>The persistent-settings key under which the Apple user id of the last sign-in is stored.</summary>
    [LuaExposed]
    public const string AppleUserIdKey = "X4KW7RT2QM";

    private const LoginOptions FullNameAndEmail = LoginOptions.IncludeFullName | LoginOptions.IncludeEmail;

    private IAppleAuthManager? _appleAuthManager;

    /// <summary>Signs in with full name and e-mail; <paramref name="luaFunc"/> gets (true, identity token, user id, "") or (false, "", "", error code name).</summary>
    [LuaExposed]
    public void LoginAndCall(LuaFunction? luaFunc)
    {
        var manager = RequireManager(nameof(LoginAndCall));
        // The handlers below hold this call's function, so each pending login keeps its own.
        Log.Info("MyAppleLogin.LoginAndCall 0: login with full name and e-mail started");
        manager.LoginWithAppleId(FullNameAndEmail, null, null, credential =>
        {
            Store(credential.User);
            Log.Info("MyAppleLogin.LoginAndCall 1: credential received, user id stored");
            if (credential is not AppleIdCredential apple)
            {
                luaFunc?.Dispose();
                return;
            }
            Log.Info("MyAppleLogin.LoginAndCall 2: Apple ID credential");
            var userId = apple.User;
            var identityToken = Encoding.UTF8.GetString(apple.IdentityToken);
            Log.Info("MyAppleLogin.LoginAndCall 3: identity token read");
            if (luaFunc is null)
                return;
            Log.Info("MyAppleLogin.LoginAndCall 4: reporting to the script, user id " + userId);
            ScriptFunctions.CallAndRelease(nameof(LoginAndCall), luaFunc, true, identityToken, userId, string.Empty);
        }, error =>
        {
            Log.Info("MyAppleLogin.LoginAndCall 5: login failed");
            var code = error.AuthorizationCode.ToString();
            if (luaFunc is null)
                return;
            Log.Info("MyAppleLogin.LoginAndCall 6: reporting the failure to the script: " + code);
            ScriptFunctions.CallAndRelease(nameof(LoginAndCall), luaFunc, false, string.Empty, string.Empty, code);
        });
    }

    /// <summary>A silent sign-in with an existing credential; stores the user id on success and logs a warning on failure.</summary>
    [LuaExposed]
    public void AttemptQuickLogin() => RequireManager(nameof(AttemptQuickLogin)).QuickLogin(credential =>
    {
        if (credential is AppleIdCredential apple)
            Store(apple.User);
    }, error => Log.Warning($"Quick Login Failed {error.AuthorizationCode} {error}"));

    /// <summary>Asks Apple about <paramref name="appleUserId"/> and forgets the stored id when it is revoked or not found.</summary>
    [LuaExposed]
    public void CheckCredentialStatusForUserId(string appleUserId) => RequireManager(nameof(CheckCredentialStatusForUserId)).GetCredentialState(appleUserId, state =>
    {
        if (state is CredentialState.Revoked or CredentialState.NotFound)
            Settings.Current.DeleteKey(AppleUserIdKey);
    }, error => Log.Warning($"Error while trying to get credential state {error.AuthorizationCode} {error}"));

    /// <summary>Registers the revocation handler and checks the stored user id; run once before the first frame.</summary>
    [LuaExposed]
    public void InitializeLoginMenu()
    {
        if (_appleAuthManager is null)
        {
            Log.Info("the current platform no supports Sign In With Apple");
            return;
        }
        _appleAuthManager.SetCredentialsRevokedCallback(result =>
        {
            Log.Info("Received revoked callback " + result);
            Settings.Current.DeleteKey(AppleUserIdKey);
        });
        if (Settings.Current.HasKey(AppleUserIdKey))
            CheckCredentialStatusForUserId(Settings.Current.GetString(AppleUserIdKey));
    }

    /// <summary>Before the first frame, on the main thread: the manager (where the platform offers the service), then the stored id's check.</summary>
    protected override void OnStart()
    {
        var sdk = SdkServices.AppleSignIn;
        if (sdk.IsCurrentPlatformSupported(Device.Current.Platform))
            _appleAuthManager = sdk.CreateManager();
        InitializeLoginMenu();
    }

    /// <summary>Every frame on the main thread: the manager's pump hands queued results to their handlers.</summary>
    protected override void OnUpdate() => _appleAuthManager?.Update();

    private static void Store(string userId) => Settings.Current.SetString(AppleUserIdKey, userId);

    private IAppleAuthManager RequireManager(string operation) =>
        _appleAuthManager ?? throw new InvalidOperationException($"{operation}: Sign in with Apple is not supported on {DevicePlatformNames.NameOf(Device.Current.Platform)}");
}
