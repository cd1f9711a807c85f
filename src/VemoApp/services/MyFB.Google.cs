using Vemo.Engine.Logging;
using Vemo.Scripting;
using Vemo.Sdk.GameServices;

namespace VemoApp;

public sealed partial class MyFB
{
    /// <summary>
    /// Google Play Games sign-in: <paramref name="luaFunc"/> gets (success, ID token, player id, error text). Each call
    /// keeps its own function. A failure while the platform is configured or the sign-in is started reaches the
    /// function as (false, "", "", the failure's description), never the caller. The ID token is never logged.
    /// </summary>
    [LuaExposed]
    public void GoogleOrIosLoginAndCall(LuaFunction? luaFunc)
    {
        try
        {
            _playGames.InitializeInstance(new PlayGamesClientConfiguration
            {
                RequestIdToken = true,
                WebClientId = AppConfig.Deployment.SignIn.GoogleClientId,
            });
            _playGames.Activate();
            if (_playGames.IsAuthenticated)
            {
                var idToken = _playGames.IdToken;
                var playerId = _playGames.UserId;
                LogSignedIn(playerId);
                ScriptFunctions.CallAndRelease(nameof(GoogleOrIosLoginAndCall), luaFunc, true, idToken, playerId, string.Empty);
                return;
            }
            _playGames.Authenticate((success, error) =>
            {
                var idToken = string.Empty;
                var playerId = string.Empty;
                if (success)
                {
                    idToken = _playGames.IdToken;
                    playerId = _playGames.UserId;
                    LogSignedIn(playerId);
                }
                ScriptFunctions.CallAndRelease(nameof(GoogleOrIosLoginAndCall), luaFunc, success, idToken, playerId, error);
            });
        }
        catch (Exception e)
        {
            var description = e.ToString();
            Log.Error(description);
            ScriptFunctions.CallAndRelease(nameof(GoogleOrIosLoginAndCall), luaFunc, false, string.Empty, string.Empty, description);
        }
    }

    private static void LogSignedIn(string playerId) => Log.Info("Google Play Games sign-in succeeded, player id: " + playerId);
}
