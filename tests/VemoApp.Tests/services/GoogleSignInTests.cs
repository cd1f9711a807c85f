/*
 * Checks how a Google sign-in started from Lua reports back to the function passed with it, as
 * success flag, token, player id and error text. Outcomes sets the SDK's answer first, the script
 * calls GoogleOrIosLoginAndCall, Driver.Frames lets a pending attempt finish, and Seen returns the
 * recorded calls.
 */
using Vemo.Engine.Logging;
using Vemo.Sdk;

namespace VemoApp.Tests.Services;

public class GoogleSignInTests : ServicesTest
{
    [Fact]
    public void APlayerAlreadySignedInIsReportedAtOnceWithoutAnAuthentication()
    {
        // The login outcome is an error on purpose: a success report can then only come from the
        // existing sign-in. No frame runs before the check, so the report is made within the call.
        Outcomes(s => s with { GoogleSignedInAtStart = true, GoogleLogin = SignInOutcome.Error });
        Run("Host.MyFB.GetInstance():GoogleOrIosLoginAndCall(note('g'))");

        Assert.Equal([$"g(true|{PlayGames.IdToken}|g07315548620193748266|)"], Seen());
        Assert.Matches(@"^[\w-]+\.[\w-]+\.[\w-]+$", PlayGames.IdToken);
    }

    [Theory]
    [InlineData(SignInOutcome.SignedIn, "g(true|{token}|g07315548620193748266|)")]
    [InlineData(SignInOutcome.Cancelled, "g(false|||Authentication canceled by the user (SIGN_IN_CANCELLED))")]
    [InlineData(SignInOutcome.Error, "g(false|||Authentication failed: NETWORK_ERROR (7))")]
    public void AFinishedAttemptReportsTheSdkFlagTokenIdAndErrorText(SignInOutcome outcome, string expected)
    {
        Outcomes(s => s with { GoogleLogin = outcome });
        Run("local fb = Host.MyFB.GetInstance() fb:GoogleOrIosLoginAndCall(note('g'))");
        // Nothing may be reported before a frame has run, unlike the case of a player who is
        // already signed in.
        Assert.Empty(Seen());
        Driver.Frames(2);

        Assert.Equal([expected.Replace("{token}", PlayGames.IdToken, StringComparison.Ordinal)], Seen());
        Assert.Equal(1, PlayGames.Initializations);
    }

    [Fact]
    public void EachCallKeepsItsOwnFunction()
    {
        Run("local fb = Host.MyFB.GetInstance() fb:GoogleOrIosLoginAndCall(note('a')) fb:GoogleOrIosLoginAndCall(note('b'))");
        Driver.Frames(2);

        // The labels are sorted because the test does not fix which attempt finishes first, only
        // that both functions are called once.
        Assert.Equal(["a", "b"], Seen().Select(s => s[..1]).Order());
    }

    [Fact]
    public void AFailureOnTheWayReachesTheFunctionNotTheCaller()
    {
        Outcomes(s => s with { GoogleUnavailable = true });
        // The script call returns normally; the exception becomes the error text of a failed
        // report and is logged as an error too.
        Run("Host.MyFB.GetInstance():GoogleOrIosLoginAndCall(note('g'))");

        var call = Assert.Single(Seen());
        Assert.StartsWith("g(false|||System.InvalidOperationException: Google Play services are not available on this device (SERVICE_MISSING)", call, StringComparison.Ordinal);
        Assert.Contains(Logs.Texts(LogType.Error), l => l.Contains("SERVICE_MISSING", StringComparison.Ordinal));
    }
}
