using System.Globalization;
using Vemo.Engine.Logging;
using Vemo.Scripting;
using Vemo.Sdk.Social;

namespace VemoApp;

public sealed partial class MyFB
{
    /// <summary>
    /// Facebook sign-in for the scripts: <paramref name="luaFunc"/> gets (true, token, user id, expiry) when signed in,
    /// (false, the SDK's raw result, "", "") otherwise. Success is the SDK's signed-in state, not the result's flags.
    /// </summary>
    [LuaExposed]
    public void FBLoginAndCall(LuaFunction? luaFunc)
    {
        luaFBLoginFunc = luaFunc;
        _sdk.LogInWithReadPermissions(ReadPermissions, OnLoginForScripts);
    }

    /// <summary>Facebook sign-in that only logs how it went.</summary>
    [LuaExposed]
    public void DoLogin()
    {
        if (_sdk.IsLoggedIn)
        {
            Log.Info("You have logined!");
            return;
        }
        if (_sdk.CurrentAccessToken is { } token && token.ExpirationTime > DateTime.Now)
        {
            _sdk.RetrieveLoginStatus(status =>
            {
                if (status.Error.Length > 0)
                    Log.Info("Error: " + status.Error);
                else if (status.Failed)
                    Log.Info("Failure: Access Token could not be retrieved");
                else
                    Log.Info("Success: " + status.AccessToken?.UserId);
            });
            return;
        }
        _sdk.LogInWithReadPermissions(ReadPermissions, _ =>
        {
            if (_sdk.IsLoggedIn && _sdk.CurrentAccessToken is { } current)
            {
                Log.Info(current.UserId);
                foreach (var permission in current.Permissions)
                    Log.Info("perm: " + permission);
            }
            else
            {
                Log.Info("User cancelled login");
            }
        });
    }

    [LuaExposed]
    public void DoLogout()
    {
        _sdk.LogOut();
        Log.Info(_sdk.IsLoggedIn ? "Logout Failed" : "Logout Successfully");
    }

    private void OnLoginForScripts(LoginResult result)
    {
        var func = luaFBLoginFunc;
        luaFBLoginFunc = null;
        if (_sdk.IsLoggedIn && _sdk.CurrentAccessToken is { } token)
        {
            // The description leaves the token text out; the text itself goes only to the script.
            Log.Info("FBLoginSucceed..." + token);
            ScriptFunctions.CallAndRelease("FBLoginAndCall", func, true, token.TokenString, token.UserId, token.ExpirationTime.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Log.Info("FBLoginFaild");
            Log.Info(result.RawResult);
            ScriptFunctions.CallAndRelease("FBLoginAndCall", func, false, result.RawResult, string.Empty, string.Empty);
        }
    }
}
