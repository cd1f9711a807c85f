using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Sdk;
using Vemo.Sdk.Plugin;

namespace VemoApp.Tests.Services;

public class SharingTests : ServicesTest
{
    [Fact]
    public void WhatsAppSendsTextAloneOrWithTheShareFileAndSaysWhetherItIsInstalled()
    {
        // The share file has to be saved before the send that passes true, since that send
        // attaches it. Lua reads \137 as a decimal escape, byte 0x89, with which a PNG file
        // begins.
        Run("""
            local w = Host.WhatsApp.GetInstance()
            w:SendToWhatsApp("Join my table: K7Q2", false, note('text'))
            w:SaveToFile(Host.WhatsApp.ShareTextureFilePath, "\137PNG fake")
            w:SendToWhatsApp("Look at this", true, note('picture'))
            """);
        Outcomes(s => s with { InstalledApps = [] });
        Run("Host.WhatsApp.GetInstance():SendToWhatsApp('anyone?', false, note('missing'))");

        Assert.Equal(["text(true)", "picture(true)", "missing(false)"], Seen());
        var sent = Sent();
        Assert.Equal(2, sent.Length);
        // The messages are matched by content and not by position, because Sent orders them by
        // file name.
        Assert.Contains(sent, s => s.Contains("\"text\": \"Join my table: K7Q2\"", StringComparison.Ordinal) && !s.Contains("picture", StringComparison.Ordinal));
        Assert.Contains(sent, s => s.Contains("\"text\": \"Look at this\"", StringComparison.Ordinal) && s.Contains("\"picture\": ", StringComparison.Ordinal));
        Assert.Equal(Device.Current.PersistentDataPath + "/share_texture.jpg", WhatsApp.ShareTextureFilePath);
    }

    [Fact]
    public void CopyPutsTheTextOnTheClipboard()
    {
        Run("Host.WhatsApp.GetInstance():CopyToClipboard('K7Q2-TABLE', note('copied'))");

        Assert.Equal(["copied(true)"], Seen());
        Assert.Equal("K7Q2-TABLE", Clipboard.Text);
    }

    [Fact]
    public void TheShareSheetGetsTheTextButNeverItsTitle()
    {
        // The title ends up in the log line checked below, while the message itself carries an
        // empty one.
        Run("Host.Util.ShareAndroidText('Play Vemo with me: https://vemo.test/i/K7Q2', 'Invite a friend', note('shared'))");
        Driver.Frames(2);

        Assert.Equal(["shared(true)"], Seen());
        var sent = Assert.Single(Sent());
        Assert.Contains("\"text\": \"Play Vemo with me: https://vemo.test/i/K7Q2\"", sent);
        Assert.Contains("\"title\": \"\"", sent);
        Assert.Contains("\"target\": \"Messages\"", sent);
        Assert.Contains("ShareAndroidText title: Invite a friend", Logs.Texts(LogType.Information));
    }

    [Fact]
    public void AnImageIsSharedFromAUtilObject()
    {
        var picture = StandInPhotos.List(Folder.Path + "/photos")[0];
        // Host.Util() creates an object and the method is called on it with a colon, unlike
        // ShareAndroidText, which is called on the type with a dot.
        Run($"Host.Util():ShareAndroidImage('{picture}', 'My table', note('shared'))");
        Driver.Frames(2);

        Assert.Equal(["shared(true)"], Seen());
        Assert.Contains("\"title\": \"My table\"", Assert.Single(Sent()));
        // The shared picture is placed in the outbox beside its JSON message.
        Assert.Single(Directory.GetFiles(Outbox.Folder, "*.png"));
    }

    [Fact]
    public void ADismissedSheetSendsNothing()
    {
        Outcomes(s => s with { ShareTarget = "" });
        Run("Host.Util.ShareAndroidText('hello', '', note('shared'))");
        Driver.Frames(2);

        // The callback reports true even for a dismissed sheet, so true does not mean that
        // something was sent; the empty outbox shows that.
        Assert.Equal(["shared(true)"], Seen());
        Assert.Empty(Sent());
    }

    [Fact]
    public void WithoutThePlugInCallsFailToTheScriptAndCallNothing()
    {
        // The base constructor installed a bridge, so it is removed here. LuaError requires the
        // script to fail, and the empty Seen shows that no callback ran before the error.
        SdkServices.AndroidPlugin = null;
        Assert.Contains("no Android plug-in bridge on this platform: cannot create com.trel.vemo.MyJavaClass", LuaError("Host.Util.ShareAndroidText('t', '', note('x'))"));
        Assert.Contains("cannot create com.trel.vemo.MyJavaClass", LuaError("Host.WhatsApp.GetInstance():SendToWhatsApp('t', false, note('x'))"));
        Assert.Empty(Seen());
    }

    [Fact]
    public void APictureSendNeedsTheBundleManager()
    {
        // This fixture never initializes bundles, so the call fails before any sprite is loaded.
        Assert.Contains("SavePngAndSendToWhatsApp: no resource manager", LuaError("Host.WhatsApp.GetInstance():SavePngAndSendToWhatsApp('hi', 'Assets/AssetBundleRes/ui/share/badge.png', note('x'))"));
    }

    [Fact]
    public void ThePauseCallbackIsRegisteredFromScripts()
    {
        Run("Host.Util.OnSetApplicationPauseCall(note('paused'))");
        Main.SetApplicationPauseCall!(true);
        // The callback is held in a static member, so it is cleared to keep this test's Lua
        // function out of later tests.
        Main.SetApplicationPauseCall = null;

        Assert.Equal(["paused(true)"], Seen());
    }

    [Fact]
    public void OffAndroidTheGalleryAndCameraDoNothing()
    {
        // Lua integers come back as long, hence 0L. The photo folder must not even be created.
        Assert.Equal<object?>([0L, 0L, 0L], Run("return Host.Util.startPhoto(), Host.Util.startCamera(), Host.Util.GetPhoneAllPicture()"));
        Driver.Frames(2);
        Assert.Empty(Replies);
        Assert.False(Directory.Exists(Folder.Path + "/photos"));
    }
}

public class AndroidMediaTests : ServicesTest
{
    public AndroidMediaTests()
        : base(DevicePlatform.Android)
    {
    }

    [Theory]
    [InlineData("startPhoto")]
    [InlineData("GetPhoneAllPicture")]
    [InlineData("startCamera")]
    public void APickedOrTakenPictureIsSavedUnderThePictureFolderAndItsPathSentBack(string method)
    {
        // The call itself returns 0 right away; the picture's path arrives through Replies in a
        // later frame.
        Assert.Equal(0L, Run($"return Host.Util.{method}()")[0]);
        Driver.Frames(2);

        var path = Assert.Single(Replies);
        Assert.StartsWith(AppConfig.DataPath + "/pic", path, StringComparison.Ordinal);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void ARefusedPermissionIsSentBackAndACancelSendsNothing()
    {
        Outcomes(s => s with { Photo = PhotoOutcome.PermissionDenied });
        // No frame runs between the two rounds, so each call has to take the outcome in force when
        // it was made: two refusals give two replies, and two cancels give none.
        Run("Host.Util.startPhoto() Host.Util.startCamera()");
        Outcomes(s => s with { Photo = PhotoOutcome.Cancelled });
        Run("Host.Util.startPhoto() Host.Util.startCamera()");
        Driver.Frames(2);

        Assert.Equal(2, Replies.Count);
        Assert.All(Replies, r => Assert.Contains("Permission", r));
    }
}
