/*
 * Runs the sign-in and keeps its result in CurrentAccessToken, on which IsLoggedIn, and through it
 * the Graph queries and the login status, depend. A configured error is posted without showing a
 * sheet; otherwise the consent answer decides, and the token is replaced only on agreement. LogOut
 * clears it at once, with no callback.
 */
using Vemo.Sdk.Screens;

namespace Vemo.Sdk.Social;

public sealed partial class DesktopFacebookSdk
{
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(60);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(onResult);
        if (settings.FacebookLogin == SignInOutcome.Error)
        {
            MainThreadLater.Post(() => onResult(new LoginResult
            {
                Error = "Network error: the Facebook server could not be reached",
                RawResult = "{\"error\":{\"message\":\"Network error: the Facebook server could not be reached\",\"code\":-1}}",
            }));
            return;
        }
        // AskWithGameHidden reports the game visible again before the handler below runs.
        // UnattendedScreens replies with AnswerWhenUnattended, so a Cancelled setting takes the
        // cancel branch there.
        AskWithGameHidden(new ConsentRequest
        {
            Service = "Facebook",
            Title = "Continue as " + settings.FacebookAccount.Name + "?",
            Lines = [.. permissions.Select(DescribePermission)],
            AccountName = settings.FacebookAccount.Name,
            AnswerWhenUnattended = settings.FacebookLogin == SignInOutcome.SignedIn,
        }, agreed =>
        {
            if (!agreed)
            {
                // A cancel leaves a token already held as it was.
                onResult(new LoginResult { Cancelled = true, RawResult = "{\"cancelled\":true,\"callback_id\":\"1\"}" });
                return;
            }
            var token = NewToken(permissions);
            // Stored before the callback, so the handler already finds IsLoggedIn true.
            CurrentAccessToken = token;
            onResult(new LoginResult
            {
                AccessToken = token,
                RawResult = $"{{\"access_token\":\"{token.TokenString}\",\"user_id\":\"{token.UserId}\",\"permissions\":\"{string.Join(",", permissions)}\",\"callback_id\":\"1\"}}",
            });
        });
    }

    public void RetrieveLoginStatus(Action<LoginStatusResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        // Picked at call time: an expired token counts as none and gives Failed, and a LogOut
        // before the posted callback runs doesn't change the answer.
        var token = IsLoggedIn ? CurrentAccessToken : null;
        MainThreadLater.Post(() => onResult(token is null ? new LoginStatusResult { Failed = true } : new LoginStatusResult { AccessToken = token }));
    }

    public void LogOut() => CurrentAccessToken = null;

    private AccessToken NewToken(IReadOnlyList<string> permissions)
    {
        // Read once, so the expiry is exactly 60 days after LastRefresh; local time, because
        // IsLoggedIn compares with DateTime.Now.
        var now = DateTime.Now;
        return new AccessToken
        {
            TokenString = StandInTokens.FacebookAccessToken(settings.FacebookAccount.Id, settings.FacebookAccount.Name),
            UserId = settings.FacebookAccount.Id,
            ExpirationTime = now + TokenLifetime,
            Permissions = [.. permissions],
            LastRefresh = now,
        };
    }

    /// <summary>
    /// A permission without a description here is shown to the player under its raw name.
    /// </summary>
    private static string DescribePermission(string permission) => permission switch
    {
        "public_profile" => "Your name and profile picture",
        "email" => "Your email address",
        "user_friends" => "Your friends who also play",
        _ => permission,
    };
}
