using System.Numerics;
using Vemo.Engine.Input;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace VemoApp.Tests.Services;

/// <summary>The game's settings screen (game/Lua) driving every platform service through the stand-ins.</summary>
public class SettingsScreenTests : ServicesTest
{
    public SettingsScreenTests()
        : base(DevicePlatform.IPhone, gameScripts: true)
    {
        var services = new SceneObject(FirstScene.PlatformServicesName);
        services.AddComponent<MyAppleLogin>();
        services.AddComponent<GoogleAdMobController>();
        Step();
        Run("""
            Host.CookiesManager.GetInstance():LoadCookie('account')
            Cookies.account.name = 'Dana'
            view = require('ui.settings.SettingsView').Show()
            """);
        Step();
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Driver.Frame();
            Assert.True(Ads.WaitUntilDelivered(TimeSpan.FromSeconds(10)));
        }
    }

    /// <summary>
    /// The path is relative to the SettingsView object; a missing object or Text component ends the
    /// test with a null reference.
    /// </summary>
    private string Text(string path) => Driver.Loop.Find("SettingsView/" + path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void LinksShowsTheProfileAndFriendsAndUnlinks()
    {
        Assert.Equal("Not linked", Text("apple/state"));
        Run("view:Toggle('facebook') view:Toggle('google') view:Toggle('apple')");
        // The three sign-ins answer over later frames, so the labels are read after four of them.
        Step(4);

        Assert.Equal("Linked: Dana Okafor", Text("facebook/state"));
        Assert.Equal("Linked: Player 8266", Text("google/state"));
        Assert.Equal("Linked: Apple ID", Text("apple/state"));
        Assert.Equal("Dana Okafor", Text("profile/name"));
        Assert.Equal("3 friends play: Amir Haddad, Lena Brandt, Tomás Ruiz", Text("profile/friends"));
        Assert.Equal("Unlink", Text("facebook/action/label"));

        // The same call that linked the account unlinks it now, because Toggle acts on the current
        // state.
        Run("view:Toggle('facebook')");
        Step();
        Assert.Equal("Not linked", Text("facebook/state"));
        Assert.False(Facebook.IsLoggedIn);
        Assert.Equal("Facebook unlinked", Text("status"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void WatchesAnAdSharesAnInviteAndCopiesTheCode()
    {
        // Gives the rewarded ad time to load; the 60 frames after WatchAd let it play through and
        // pay its coins.
        Step(150);
        Run("view:WatchAd()");
        Step(60);
        Assert.Equal("Coins: 10", Text("coins"));

        Run("view:ShareInvite()");
        Step(2);
        var code = (string)Run("return require('services.PlatformAccounts').InviteCode()")[0]!;
        Assert.Matches("^VEMO-[0-9A-F]{6}$", code);
        // Assert.Single both proves that one message was sent and returns its JSON text.
        Assert.Contains("Join my table with the code " + code, Assert.Single(Sent()));

        Run("view:CopyCode()");
        Assert.Equal(code, Clipboard.Text);
        Assert.Equal(code + " copied", Text("status"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnInviteGoesStraightToWhatsAppOrSaysItIsNotInstalled()
    {
        Run("require('services.PlatformAccounts').WhatsAppInvite(note('sent'), 'K7Q2AB')");
        // The new outcome applies from here on, so the first invite has already gone out and the
        // second finds no installed app. That leaves one message in the outbox.
        Outcomes(s => s with { InstalledApps = [] });
        Run("require('services.PlatformAccounts').WhatsAppInvite(note('missing'))");

        Assert.Equal(["sent(Invite sent to WhatsApp)", "missing(WhatsApp is not installed)"], Seen());
        Assert.Contains("Join my table with the code K7Q2AB", Assert.Single(Sent()));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheLanguageSwitchSavesTheSettingTheLobbyReadsAndTellsTheOpenerOnClose()
    {
        // The constructor opened the screen without a callback, so it is closed and opened again
        // with one that records its argument.
        Run("""
            view:Close()
            closed = {}
            view = require('ui.settings.SettingsView').Show(function(changed) closed[#closed + 1] = changed end)
            """);
        Step();
        var english = Text("language/label");
        Run("view:SwitchLanguage()");
        var arabic = Text("language/label");

        // Dropping the Cookies.settings table first means the language cannot be answered from
        // that copy in memory.
        Assert.Equal<object?>(["ar", true], Run("""
            Cookies.settings = nil
            return require('game.Prefs').Get('language'), require('game.Lang').RightToLeft()
            """));
        // The label names the language to switch to: the shaped Arabic name while the screen is
        // English, and English once it is Arabic.
        Assert.Equal(("English", (string)Run("return Host.ArabicShaper.Fix('العربية')")[0]!), (arabic, english));

        Run("view:Close()");
        Assert.Equal<object?>([true], Run("return closed[1]"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void BackIsPressedLikeAnyButton()
    {
        var input = (VirtualInput)Driver.Backend.Input;
        // Press and release fall in different frames so that the button sees a full click, here at
        // (360, 1210).
        input.PressPointer(new Vector2(360f, 640f + 570f));
        Step();
        input.ReleasePointer();
        Step(2);

        Assert.Null(Driver.Loop.Find("SettingsView"));
    }
}

/// <summary>
/// Opens the same screen on the Android profile, without adding the service components, to check
/// which account rows are built.
/// </summary>
public class SettingsScreenOnAndroidTests : ServicesTest
{
    public SettingsScreenOnAndroidTests()
        : base(DevicePlatform.Android, gameScripts: true)
    {
    }

    [Fact]
    public void AppleIsOfferedOnlyOnItsPlatforms()
    {
        Run("Host.CookiesManager.GetInstance():LoadCookie('account') view = require('ui.settings.SettingsView').Show()");
        Driver.Frame();

        Assert.NotNull(Driver.Loop.Find("SettingsView/google"));
        Assert.Null(Driver.Loop.Find("SettingsView/apple"));
        Assert.Empty(Errors);
    }
}
