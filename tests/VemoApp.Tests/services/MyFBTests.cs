/*
 * Checks the Facebook bridge that scripts reach through Host.MyFB.GetInstance(): login, sharing,
 * invites, graph queries and bind errors. A test sets the SDK's answer with Outcomes, makes the
 * call from Lua and runs frames so the answer can arrive. It then reads the function calls from
 * Seen, the outgoing posts from Sent and the log from Logs. Login keeps a single pending function
 * on the instance, so overlapping logins affect each other, whereas each share reports to its own
 * functions.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vemo.Sdk;
using Vemo.Sdk.Social;

namespace VemoApp.Tests.Services;

public class MyFBTests : ServicesTest
{
    [Theory]
    [InlineData(SignInOutcome.SignedIn)]
    [InlineData(SignInOutcome.Cancelled)]
    [InlineData(SignInOutcome.Error)]
    public void SignInReportsItsArgumentListToTheScript(SignInOutcome outcome)
    {
        Outcomes(s => s with { FacebookLogin = outcome });
        Run("Host.MyFB.GetInstance():FBLoginAndCall(note('fb'))");
        Assert.Empty(Seen());
        Driver.Frames(2);

        var call = Assert.Single(Seen());
        if (outcome == SignInOutcome.SignedIn)
        {
            var token = Facebook.CurrentAccessToken!;
            // The expiry is formatted with the invariant culture, so the text given to scripts
            // does not vary with the machine's regional settings.
            Assert.Equal($"fb(true|{token.TokenString}|{token.UserId}|{token.ExpirationTime.ToString(CultureInfo.InvariantCulture)})", call);
            Assert.True(token.ExpirationTime > DateTime.Now.AddDays(59));
        }
        else
        {
            // On failure the second field holds the SDK's raw JSON result in place of a token, and
            // the user id and expiry stay empty. A script therefore has to test the flag before it
            // reads that field as a token.
            Assert.Matches(outcome == SignInOutcome.Cancelled ? @"^fb\(false\|\{""cancelled"":true.*\}\|\|\)$" : @"^fb\(false\|\{""error"".*Network error.*\}\|\|\)$", call);
            Assert.Contains("FBLoginFaild", Logs.Texts(Vemo.Engine.Logging.LogType.Information));
        }
        // The pending function is cleared after a failure as well as after a success, so a later
        // result cannot call it again.
        Assert.Null(MyFB.Instance!.luaFBLoginFunc);
    }

    [Fact]
    public void ASecondSignInReplacesThePendingFunctionWhichIsNeverCalled()
    {
        Run("local fb = Host.MyFB.GetInstance() fb:FBLoginAndCall(note('first')) fb:FBLoginAndCall(note('second'))");
        Driver.Frames(4);

        // The first result reaches the second function; the later result finds none and only logs.
        Assert.Matches(@"^second\(true\|EAAG\w{196}\|10229481730045127\|[^|]+\)$", Assert.Single(Seen()));
        // Two success lines show that both results did arrive, so the single call above is not
        // just a matter of too few frames.
        Assert.Equal(2, Logs.Texts(Vemo.Engine.Logging.LogType.Information).Count(t => t.StartsWith("FBLoginSucceed...", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The bridge goes by whether a user is logged in when the result arrives, not by the result's
    /// own cancelled flag. The token from the first login is still current, so the cancelled second
    /// attempt reports it again.
    /// </summary>
    [Fact]
    public void ACancelledResultWhileSignedInIsASuccess()
    {
        Run("Host.MyFB.GetInstance():FBLoginAndCall(note('first'))");
        Driver.Frames(2);
        Outcomes(s => s with { FacebookLogin = SignInOutcome.Cancelled });
        Run("Host.MyFB.GetInstance():FBLoginAndCall(note('again'))");
        Driver.Frames(2);

        Assert.StartsWith("again(true|" + Facebook.CurrentAccessToken!.TokenString + "|", Seen()[1], StringComparison.Ordinal);
    }

    [Fact]
    public void DoLoginAndDoLogoutOnlyLog()
    {
        Run("Host.MyFB.GetInstance():DoLogin()");
        Driver.Frames(2);
        // The user is signed in by now, so this call logs "You have logined!" instead of starting
        // a login. The logout after it is needed for the third DoLogin to reach the SDK and be
        // cancelled.
        Run("Host.MyFB.GetInstance():DoLogin()");
        Run("Host.MyFB.GetInstance():DoLogout()");
        Outcomes(s => s with { FacebookLogin = SignInOutcome.Cancelled });
        Run("Host.MyFB.GetInstance():DoLogin()");
        Driver.Frames(2);

        var lines = Logs.Texts(Vemo.Engine.Logging.LogType.Information).ToList();
        var granted = lines.IndexOf("10229481730045127");
        Assert.True(granted >= 0);
        // The permissions have to follow the user id line directly and in this order; other log
        // lines may come before or after the group.
        Assert.Equal(["perm: public_profile", "perm: email"], lines.Skip(granted + 1).Take(2));
        Assert.Contains("You have logined!", lines);
        Assert.Contains("Logout Successfully", lines);
        Assert.Contains("User cancelled login", lines);
        Assert.False(Facebook.IsLoggedIn);
    }

    /// <summary>
    /// Each row holds an outcome, the call expected from DoShare and DoFeedShare, and the call
    /// expected from FBShareLink. The first form is a success flag plus the post id or error text.
    /// The second picks a function: ok gets the post id, failed gets a cancelled flag and the error
    /// text. A post without an id still counts as a success, and only the second form can tell a
    /// cancel from an error with no text.
    /// </summary>
    public static TheoryData<ShareOutcome, string, string> ShareRows => new()
    {
        { ShareOutcome.Posted, @"^s\(true\|10229481730045127_\d{9}\)$", @"^ok\(10229481730045127_\d{9}\)$" },
        { ShareOutcome.PostedWithoutId, @"^s\(true\|\)$", @"^ok\(\)$" },
        { ShareOutcome.Cancelled, @"^s\(false\|\)$", @"^failed\(true\|\)$" },
        { ShareOutcome.Error, @"^s\(false\|The share could not be published: please try again later\)$", @"^failed\(false\|The share could not be published: please try again later\)$" },
    };

    [Theory]
    [MemberData(nameof(ShareRows))]
    public void SharesReportTheirOutcomeToFunctionsAndTypedCallbacks(ShareOutcome outcome, string scriptCall, string typedCall)
    {
        Outcomes(s => s with { FacebookShare = outcome });
        Run("""
            local fb = Host.MyFB.GetInstance()
            fb:DoShare("https://vemo.test/invite?code=K7Q2", note('s'))
            fb:DoFeedShare("https://vemo.test/table/9", "Join my table", "Vemo", "Dice night", "https://vemo.test/art/table.png", note('s'))
            fb:FBShareLink("https://vemo.test/invite", "Play Vemo", "A board game with friends", "https://vemo.test/art/icon.png", note('ok'), note('failed'))
            """);
        Driver.Frames(2);

        // The three shares are started in one script and report in the order of their calls, which
        // is what the indexes below rely on.
        var seen = Seen();
        Assert.Equal(3, seen.Length);
        Assert.Matches(scriptCall, seen[0]);
        Assert.Matches(scriptCall, seen[1]);
        Assert.Matches(typedCall, seen[2]);
        var posted = outcome is ShareOutcome.Posted or ShareOutcome.PostedWithoutId;
        // Only a published share leaves a record, with or without a post id; a cancelled or failed
        // one sends nothing.
        Assert.Equal(posted ? 3 : 0, Sent().Length);
        if (posted)
            Assert.Contains("\"caption\": \"Vemo\"", Sent().Single(s => s.Contains("facebook-feed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Empty, scheme-less and relative addresses are all refused, for picture addresses as well as
    /// links. The empty invite link fails here because no app link has been fetched that could take
    /// its place.
    /// </summary>
    [Theory]
    [InlineData("fb:DoShare('', note('s'))", "DoShare: shareUrl '' is not an absolute URL")]
    [InlineData("fb:DoShare('vemo.test/invite', note('s'))", "DoShare: shareUrl 'vemo.test/invite' is not an absolute URL")]
    [InlineData("fb:DoFeedShare('https://vemo.test', 't', 'c', 'd', 'art.png', note('s'))", "DoFeedShare: picUri 'art.png' is not an absolute URL")]
    [InlineData("fb:FBShareLink('/invite', 't', 'd', 'https://vemo.test/a.png', note('ok'), note('failed'))", "FBShareLink: uri '/invite' is not an absolute URL")]
    [InlineData("fb:FBInvite('', 'https://vemo.test/a.png', note('invited'))", "FBInvite: assignedLink '' is not an absolute URL")]
    public void ABadUrlIsAnErrorToTheScriptAndNothingIsSent(string call, string message)
    {
        var error = LuaError("local fb = Host.MyFB.GetInstance() " + call);
        Assert.Contains(message, error);
        // The frames give a wrongly accepted call time to report or send something before the two
        // checks for emptiness.
        Driver.Frames(2);
        Assert.Empty(Seen());
        Assert.Empty(Sent());
    }

    [Fact]
    public void InvitesUseTheStoredAppLinkAndSendNothing()
    {
        Outcomes(s => s with { FacebookAppLinkUrl = "https://vemo.test/app?from=7" });
        // The app link arrives on a later frame and is kept in appLinkUrl, so the frames have to
        // run before the invite. The empty link passed to FBInvite then falls back to the stored
        // one instead of raising an error.
        Run("Host.MyFB.GetInstance():FBGetAPPLinkUrl()");
        Driver.Frames(2);
        Run("Host.MyFB.GetInstance():FBInvite('', 'https://vemo.test/a.png', note('invited'))");
        Driver.Frames(2);

        Assert.Equal("https://vemo.test/app?from=7", Run("return Host.MyFB.GetInstance().appLinkUrl")[0]);
        Assert.Contains("assignedLink: https://vemo.test/app?from=7", Logs.Texts(Vemo.Engine.Logging.LogType.Information));
        // The invite is only logged: its function is not called and nothing goes out, so a script
        // must not wait for an answer.
        Assert.Empty(Seen());
        Assert.Empty(Sent());
    }

    [Fact]
    public void GraphQueriesAnswerOnlyWhenSignedIn()
    {
        const string Queries = "local fb = Host.MyFB.GetInstance() fb:GetMyInfo(note('me')) fb:GetFBFriendInGame(note('friends')) fb:GetFBFriendInvitable()";
        Run(Queries);
        Driver.Frames(3);
        // Signed-out queries drop their functions without a call, not even one that reports an
        // error.
        Assert.Empty(Seen());
        Assert.Contains("GetFBFriendInGame", Logs.Texts(Vemo.Engine.Logging.LogType.Information));

        // A nil function is accepted, and it keeps the login out of Seen, so the two calls counted
        // below come from the queries alone.
        Run("Host.MyFB.GetInstance():FBLoginAndCall(nil)");
        Driver.Frames(2);
        Run(Queries);
        Driver.Frames(2);

        var seen = Seen();
        Assert.Equal(2, seen.Length);
        Assert.StartsWith("me({\"id\":\"10229481730045127\",\"name\":\"Dana Okafor\",\"picture\":", seen[0], StringComparison.Ordinal);
        Assert.Equal(3, Regex.Count(seen[1], "\"name\":"));
        var lines = Logs.Texts(Vemo.Engine.Logging.LogType.Information).ToList();
        // GetFBFriendInvitable takes no function, so its answer can be seen only in the log, on
        // the line after "result: ".
        Assert.Contains("invitable_friends", lines[lines.IndexOf("result: ") + 1]);
    }

    [Fact]
    public void BindErrorsAreReadFromScripts()
    {
        // Covers both ways to a bind error: a script can create the object and set its fields, and
        // getBindFacebookError parses JSON and returns just the error text, leaving out the
        // callback id.
        var result = Run("""
            local e = Host.BindFacebookError()
            e.error = "already bound"
            e.callback_id = "12"
            return e.error, e.callback_id, Host.Util.getBindFacebookError('{"error":"token expired","callback_id":"3"}')
            """);
        Assert.Equal<object?>(["already bound", "12", "token expired"], result);
    }
}
