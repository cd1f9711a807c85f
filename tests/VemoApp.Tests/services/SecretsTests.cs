using System.Text;
using Vemo.Engine.Platform;

namespace VemoApp.Tests.Services;

/// <summary>Token texts reach the scripts and nowhere else: not a log line, not a file in the data folder.</summary>
public class SecretsTests : ServicesTest
{
    public SecretsTests()
        : base(DevicePlatform.MacPlayer)
    {
    }

    [Fact]
    public void AFullSignInShareAndAdRunLeavesNoTokenInLogsOrFiles()
    {
        Root.AddComponent<MyAppleLogin>();
        Root.AddComponent<GoogleAdMobController>();
        Driver.Frame();
        // apple and ads are assigned without local, so they are Lua globals that the later chunks
        // can still use, while fb is local and has to be fetched again.
        Run("""
            local services = Engine.SceneObject.Find('root')
            apple = services:GetComponent(Host.MyAppleLogin)
            ads = services:GetComponent(Host.GoogleAdMobController)
            local fb = Host.MyFB.GetInstance()
            fb:Init()
            fb:FBLoginAndCall(note('fb'))
            fb:GoogleOrIosLoginAndCall(note('google'))
            apple:LoginAndCall(note('apple'))
            ads:FristRequestAndLoadRewardedAd('ca-app-pub-7203918465502817/4419276031')
            """);
        Driver.Frames(4);
        Run("""
            local fb = Host.MyFB.GetInstance()
            fb:GetMyInfo(note('me'))
            fb:GetFBFriendInGame(note('friends'))
            fb:DoShare('https://vemo.test/i/K7Q2', note('share'))
            fb:FBShareLink('https://vemo.test/i/K7Q2', 'Play Vemo', 'Dice with friends', 'https://vemo.test/icon.png', note('ok'), note('failed'))
            fb:DoLogin()
            apple:AttemptQuickLogin()
            Host.Util.ShareAndroidText('Join me on Vemo: K7Q2', 'Invite', note('sheet'))
            Host.WhatsApp.GetInstance():SendToWhatsApp('Join me on Vemo: K7Q2', false, note('whatsapp'))
            Host.WhatsApp.GetInstance():CopyToClipboard('K7Q2', note('copied'))
            """);
        for (var i = 0; i < 300; i++)
        {
            Driver.Frame();
            Ads.WaitUntilDelivered(TimeSpan.FromSeconds(10));
        }
        Run("ads:ShowRewardedAd(note('ad'))");
        for (var i = 0; i < 60; i++)
        {
            Driver.Frame();
            Ads.WaitUntilDelivered(TimeSpan.FromSeconds(10));
        }
        Run("Host.MyFB.GetInstance():DoLogout()");

        var credentials = Apple.LastManager!.IssuedCredentials;
        Assert.Equal(2, credentials.Count);
        // Three tokens from the notes plus an identity token and an authorization code from each
        // of the two credentials make seven texts.
        string[] secrets =
        [
            TokenFrom("fb(true|"),
            TokenFrom("google(true|"),
            TokenFrom("apple(true|"),
            .. credentials.SelectMany(c => new[] { Encoding.UTF8.GetString(c.IdentityToken), Encoding.UTF8.GetString(c.AuthorizationCode) }),
        ];
        Assert.All(secrets, s => Assert.True(s.Length > 40, "a sign-in did not hand its token to the script"));
        // Index 2 is what the apple note received and index 3 the first credential's identity
        // token, so the script got the real token.
        Assert.Equal(secrets[2], secrets[3]);
        Assert.Contains("ad(OnUserEarnedReward)", Seen());
        Assert.Equal(4, Sent().Length);

        // The stack text is joined to the message so that a token inside a stack trace is found
        // too.
        var lines = Logs.Lines.Select(l => l.Text + "\n" + l.StackText).ToList();
        Assert.True(lines.Count > 50);
        var files = Directory.GetFiles(Folder.Path, "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => f.EndsWith(Settings.FileName, StringComparison.Ordinal));
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(files, f => File.ReadAllText(f).Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>The token a note recorded right after <paramref name="prefix"/>.</summary>
    private string TokenFrom(string prefix)
    {
        // Single throws unless exactly one recorded call has the prefix. For a call x(true|abc|d)
        // and the prefix x(true| the result is abc.
        var call = Seen().Single(s => s.StartsWith(prefix, StringComparison.Ordinal));
        return call[prefix.Length..].Split('|')[0];
    }
}
