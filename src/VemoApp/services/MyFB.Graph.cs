using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class MyFB
{
    /// <summary>The signed-in user's id, name and picture; while signed out nothing is asked and the callback never runs.</summary>
    [LuaExposed]
    public void GetMyInfo(OnGotFBMyInfo? onGotFBMyInfo)
    {
        if (!_sdk.IsLoggedIn)
            return;
        _sdk.GraphGet("me?fields=id,name,picture", result =>
        {
            Log.Info(result.RawResult);
            if (onGotFBMyInfo is not null)
                ScriptFunctions.Invoke(nameof(GetMyInfo), () => onGotFBMyInfo(result.RawResult));
        });
    }

    /// <summary>The user's friends who also play; while signed out nothing is asked and the callback never runs.</summary>
    [LuaExposed]
    public void GetFBFriendInGame(OnGotFBFriendInGame? onGotFBFriendInGame)
    {
        Log.Info("GetFBFriendInGame");
        if (!_sdk.IsLoggedIn)
            return;
        _sdk.GraphGet("me/friends?fields=id,name,picture", result =>
        {
            Log.Info(result.RawResult);
            if (onGotFBFriendInGame is not null)
                ScriptFunctions.Invoke(nameof(GetFBFriendInGame), () => onGotFBFriendInGame(result.RawResult));
        });
    }

    /// <summary>Friends who could be invited; the answer is only logged.</summary>
    [LuaExposed]
    public void GetFBFriendInvitable()
    {
        if (!_sdk.IsLoggedIn)
            return;
        _sdk.GraphGet("/me/invitable_friends?fields=id,name,picture", result =>
        {
            Log.Info("result: ");
            Log.Info(result.RawResult);
        });
    }
}
