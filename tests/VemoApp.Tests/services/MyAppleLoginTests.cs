/*
 * Checks Sign in with Apple as scripts use it: the stored user id, full and quick logins,
 * revocation, and a platform without support. Start adds the component, runs a frame and binds the
 * Lua global `apple`. A test that needs a stored id writes it before Start, because the component
 * checks it while starting. SDK answers arrive on later frames, so tests run the driver before
 * reading Seen, Settings or Logs.
 */
using System.Text;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Sdk;
using Vemo.Sdk.Apple;

namespace VemoApp.Tests.Services;

/// <summary>
/// Runs as a Mac player, a platform on which the component accepts Sign in with Apple.
/// </summary>
public class MyAppleLoginTests : ServicesTest
{
    private const string StoredId = "000913.a1b2c3.0042";

    public MyAppleLoginTests()
        : base(DevicePlatform.MacPlayer)
    {
    }

    private MyAppleLogin Start()
    {
        var login = Root.AddComponent<MyAppleLogin>();
        Driver.Frame();
        Run("apple = Engine.SceneObject.Find('root'):GetComponent(Host.MyAppleLogin)");
        return login;
    }

    [Theory]
    [InlineData(CredentialState.Authorized, true)]
    [InlineData(CredentialState.Transferred, true)]
    [InlineData(CredentialState.NotFound, false)]
    [InlineData(CredentialState.Revoked, false)]
    public void TheStoredIdIsCheckedBeforeTheFirstFrame(CredentialState state, bool kept)
    {
        Settings.Current.SetString(MyAppleLogin.AppleUserIdKey, StoredId);
        Outcomes(s => s with { AppleCredentialState = state });
        Start();
        Driver.Frame();

        Assert.Equal(kept, Settings.Current.HasKey(MyAppleLogin.AppleUserIdKey));
        // Reads the settings through the data path instead of Settings.Current, so a kept or
        // removed id has to have been saved. The key is spelled out, so changing the value of
        // AppleUserIdKey makes the rows that keep the id fail here.
        Assert.Equal(kept, Settings.Open(Device.Current.PersistentDataPath).HasKey("X4KW7RT2QM"));
    }

    [Fact]
    public void ARevocationWhileTheGameRunsForgetsTheId()
    {
        Settings.Current.SetString(MyAppleLogin.AppleUserIdKey, StoredId);
        Start();
        Driver.Frames(2);
        // Guards the test itself: the id has to survive the start-up check, or its absence after
        // the revocation would prove nothing.
        Assert.True(Settings.Current.HasKey(MyAppleLogin.AppleUserIdKey));

        // LastManager exists only once the component has started, so this has to follow Start.
        Apple.LastManager!.Revoke();
        Driver.Frame();

        Assert.False(Settings.Current.HasKey(MyAppleLogin.AppleUserIdKey));
        Assert.Contains("Received revoked callback Sign in with Apple credentials were revoked", Logs.Texts(LogType.Information));
    }

    [Theory]
    [InlineData(SignInOutcome.SignedIn, "a(true|{token}|001742.3f9c1e0b5d7a4c2e9b6f8a0d1c3e5f7a.1420|)")]
    [InlineData(SignInOutcome.Cancelled, "a(false|||Canceled)")]
    [InlineData(SignInOutcome.Error, "a(false|||Failed)")]
    public void SignInReportsItsArgumentListToTheScript(SignInOutcome outcome, string expected)
    {
        Start();
        Outcomes(s => s with { AppleLogin = outcome });
        Run("apple:LoginAndCall(note('a'))");
        Driver.Frames(3);

        // The token is generated per login, so it is read back from the manager. The pattern
        // matches exactly one issued credential; a cancelled or failed login issues none and
        // leaves an empty string.
        var token = Apple.LastManager!.IssuedCredentials is [var credential] ? Encoding.UTF8.GetString(credential.IdentityToken) : "";
        Assert.Equal([expected.Replace("{token}", token, StringComparison.Ordinal)], Seen());
        Assert.Equal(outcome == SignInOutcome.SignedIn ? "001742.3f9c1e0b5d7a4c2e9b6f8a0d1c3e5f7a.1420" : "", Settings.Current.GetString(MyAppleLogin.AppleUserIdKey));
        // The prefix "MyAppleLogin.LoginAndCall" takes up positions 0 to 24 and position 25 is a
        // separator, so position 26 holds the step digit. Changing the log text shifts this index.
        var traces = Logs.Texts(LogType.Information).Where(l => l.StartsWith("MyAppleLogin.LoginAndCall", StringComparison.Ordinal)).Select(l => l[26]);
        // The digits joined in log order show the path taken: a success passes steps 0 to 4, while
        // a cancel and an error both go from 0 to 5 and 6.
        Assert.Equal(outcome == SignInOutcome.SignedIn ? "01234" : "056", string.Concat(traces));
    }

    /// <summary>
    /// A password credential carries a user id but no identity token to hand to the script, so the
    /// id is saved and the function is not called.
    /// </summary>
    [Fact]
    public void ASavedPasswordIsStoredButNotReported()
    {
        Start();
        Outcomes(s => s with { ApplePasswordCredential = true });
        Run("apple:LoginAndCall(note('a'))");
        Driver.Frames(3);

        Assert.Empty(Seen());
        Assert.Equal("001742.3f9c1e0b5d7a4c2e9b6f8a0d1c3e5f7a.1420", Settings.Current.GetString(MyAppleLogin.AppleUserIdKey));
    }

    [Fact]
    public void TwoLoginsEachKeepTheirOwnFunction()
    {
        Start();
        Run("apple:LoginAndCall(note('first'))");
        // The outcome changes after the first login has started and before any frame runs. The
        // first login still succeeds, so each attempt keeps the answer that was set when it was
        // started.
        Outcomes(s => s with { AppleLogin = SignInOutcome.Cancelled });
        Run("apple:LoginAndCall(note('second'))");
        Driver.Frames(3);

        Assert.Equal(2, Seen().Length);
        Assert.StartsWith("first(true|", Seen()[0], StringComparison.Ordinal);
        Assert.Equal("second(false|||Canceled)", Seen()[1]);
    }

    [Fact]
    public void QuickLoginStoresTheIdAndLogsAFailureAsAWarning()
    {
        Start();
        Run("apple:AttemptQuickLogin()");
        Driver.Frame();
        Assert.True(Settings.Current.HasKey(MyAppleLogin.AppleUserIdKey));

        // Only the second attempt finds no quick login. Its failure has no function to go to, so
        // the warning in the log is the one trace a script author gets.
        Outcomes(s => s with { AppleQuickLoginAvailable = false });
        Run("apple:AttemptQuickLogin()");
        Driver.Frame();
        Assert.Contains(Logs.Texts(LogType.Warning), l => l.StartsWith("Quick Login Failed Canceled Error Domain=", StringComparison.Ordinal));
    }
}

/// <summary>
/// Runs the same component as an Android player, where starting up must do no harm and script calls
/// must fail loudly.
/// </summary>
public class MyAppleLoginUnsupportedTests : ServicesTest
{
    public MyAppleLoginUnsupportedTests()
        : base(DevicePlatform.Android)
    {
    }

    [Fact]
    public void OffApplePlatformsItLogsOnceAndEveryCallFails()
    {
        Settings.Current.SetString(MyAppleLogin.AppleUserIdKey, "000913.a1b2c3.0042");
        Root.AddComponent<MyAppleLogin>();
        Driver.Frames(2);

        Assert.Contains("the current platform no supports Sign In With Apple", Logs.Texts(LogType.Information));
        // The id stays because no credential check runs here; a platform without support must not
        // be taken for a revoked login.
        Assert.True(Settings.Current.HasKey(MyAppleLogin.AppleUserIdKey));
        Run("apple = Engine.SceneObject.Find('root'):GetComponent(Host.MyAppleLogin)");
        Assert.Contains("LoginAndCall: Sign in with Apple is not supported on android", LuaError("apple:LoginAndCall(note('a'))"));
        Assert.Contains("AttemptQuickLogin: Sign in with Apple is not supported", LuaError("apple:AttemptQuickLogin()"));
        Assert.Contains("CheckCredentialStatusForUserId: Sign in with Apple is not supported", LuaError("apple:CheckCredentialStatusForUserId('x')"));
        Driver.Frame();
        // The error raised in the script is the whole answer: the function passed to LoginAndCall
        // is not called as well, even a frame later.
        Assert.Empty(Seen());
    }
}
