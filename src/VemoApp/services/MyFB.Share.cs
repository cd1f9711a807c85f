using Vemo.Engine.Logging;
using Vemo.Scripting;
using Vemo.Sdk.Social;

namespace VemoApp;

public sealed partial class MyFB
{
    /// <summary>Shares a link; <paramref name="luaFunc"/> gets (false, error) or (true, post id or ""). A bad URL is an error to the caller.</summary>
    [LuaExposed]
    public void DoShare(string shareUrl, LuaFunction? luaFunc)
    {
        var uri = AbsoluteUri(nameof(DoShare), nameof(shareUrl), shareUrl);
        // Each call keeps its own function in its handler, so several shares can be pending.
        _sdk.ShareLink(uri, string.Empty, string.Empty, null, result => OnShareForScripts(result, luaFunc));
    }

    /// <summary>Posts a story to the user's own feed; reports like <see cref="DoShare"/>.</summary>
    [LuaExposed]
    public void DoFeedShare(string uri, string contentTitle, string contentCaption, string contentDesc, string picUri, LuaFunction? luaFunc)
    {
        var link = AbsoluteUri(nameof(DoFeedShare), nameof(uri), uri);
        var picture = AbsoluteUri(nameof(DoFeedShare), nameof(picUri), picUri);
        _sdk.FeedShare(new FeedStory
        {
            Link = link,
            LinkName = contentTitle ?? string.Empty,
            LinkCaption = contentCaption ?? string.Empty,
            LinkDescription = contentDesc ?? string.Empty,
            Picture = picture,
        }, result => OnShareForScripts(result, luaFunc));
    }

    /// <summary>Shares a link given as texts; both must be absolute URLs.</summary>
    [LuaExposed]
    public void FBShareLink(string uri, string contentTitle, string contentDesc, string picUri, OnFBShareLinkSucced? onFBShareLinkSucced, OnFBShareLinkFaild? onFBShareLinkFaild) =>
        FBShareLink(AbsoluteUri(nameof(FBShareLink), nameof(uri), uri), contentTitle, contentDesc, AbsoluteUri(nameof(FBShareLink), nameof(picUri), picUri), onFBShareLinkSucced, onFBShareLinkFaild);

    /// <summary>Shares a link; reports through the two typed callbacks.</summary>
    [LuaExposed]
    public void FBShareLink(Uri uri, string contentTitle, string contentDesc, Uri picUri, OnFBShareLinkSucced? onFBShareLinkSucced, OnFBShareLinkFaild? onFBShareLinkFaild)
    {
        ArgumentNullException.ThrowIfNull(uri);
        _sdk.ShareLink(uri, contentTitle ?? string.Empty, contentDesc ?? string.Empty, picUri, result =>
        {
            if (result.Cancelled || result.Error.Length > 0)
            {
                Log.Info("ShareLink Faild");
                if (onFBShareLinkFaild is not null)
                    ScriptFunctions.Invoke(nameof(FBShareLink), () => onFBShareLinkFaild(result.Cancelled, result.Error));
                return;
            }
            Log.Info("ShareLink success!");
            if (onFBShareLinkSucced is not null)
                ScriptFunctions.Invoke(nameof(FBShareLink), () => onFBShareLinkSucced(result.PostId));
        });
    }

    /// <summary>Logs the link an invite would use; nothing is sent and <paramref name="onFBInvitedSucceed"/> is never called.</summary>
    [LuaExposed]
    public void FBInvite(string assignedLink, string previewImageUrl, OnFBInvitedSucceed? onFBInvitedSucceed)
    {
        Log.Info("appLinkUrl: " + appLinkUrl);
        var link = string.IsNullOrEmpty(assignedLink) ? appLinkUrl : assignedLink;
        Log.Info("assignedLink: " + link);
        AbsoluteUri(nameof(FBInvite), nameof(assignedLink), link);
        AbsoluteUri(nameof(FBInvite), nameof(previewImageUrl), previewImageUrl);
    }

    /// <summary>The parsed form of an invite: does nothing.</summary>
    [LuaExposed]
    public void FBInvite(Uri assignedLink, Uri previewImageUrl, OnFBInvitedSucceed? onFBInvitedSucceed)
    {
    }

    private static void OnShareForScripts(ShareResult result, LuaFunction? luaFunc)
    {
        if (result.Cancelled || result.Error.Length > 0)
        {
            Log.Info("ShareLink Error: " + result.Error);
            ScriptFunctions.CallAndRelease("DoShare", luaFunc, false, result.Error);
        }
        else if (result.PostId.Length > 0)
        {
            Log.Info(result.PostId);
            ScriptFunctions.CallAndRelease("DoShare", luaFunc, true, result.PostId);
        }
        else
        {
            Log.Info("ShareLink success!");
            ScriptFunctions.CallAndRelease("DoShare", luaFunc, true, string.Empty);
        }
    }
}
