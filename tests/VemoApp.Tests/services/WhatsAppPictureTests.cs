using Vemo.Engine.Assets;
using Vemo.Engine.Bundles;
using Vemo.Engine.Mathematics;
using Vemo.Sdk;
using Vemo.Sdk.Plugin;
using Vemo.Sdk.Screens;
using VemoApp.Tests.Assets;

namespace VemoApp.Tests.Services;

/// <summary>A picture send over real bundles: the sprite loads in a later frame, then the share file is written and sent.</summary>
public class WhatsAppPictureTests : BundleShelf
{
    private const string Badge = "Assets/AssetBundleRes/ui/share/badge.png";
    private const string Note = "Assets/AssetBundleRes/ui/share/note.txt";

    public WhatsAppPictureTests()
    {
        WriteBundle("ui/ui_share",
            (Badge, BundleFormat.AssetTypes.Texture2D, Texture2D.Filled(8, 8, new Color32(200, 30, 90, 255)).EncodeToPng()),
            (Note, BundleFormat.AssetTypes.TextAsset, "not a picture"u8.ToArray()));
        // The manifest records the hash of the bundle file, so the bundle has to be on disk first.
        var manifest = new AssetBundleManifest([new ManifestBundle("ui/ui_share", [], FileHash("ui/ui_share"))]);
        WriteBundle(ResourceManager.ManifestBundleName, (ResourceManager.ManifestAssetName, BundleFormat.AssetTypes.Manifest, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson())));
        Initialize();
        var outbox = new Outbox(AppConfig.DataPath + "outbox");
        SdkServices.AndroidPlugin = new DesktopAndroidPlugin(new StandInSettings(), new UnattendedScreens(), outbox, AppConfig.DataPath + "photos", _ => { });
        Outbox = outbox;
    }

    private Outbox Outbox { get; }

    [Fact]
    public void EverySendOverwritesTheShareFileWithTheSpritesPicture()
    {
        // Seeding the file with other content proves that the send replaces it and does not keep
        // what is there.
        File.WriteAllText(WhatsApp.ShareTextureFilePath, "an older picture");
        WhatsApp.GetInstance().SavePngAndSendToWhatsApp("first", Badge, null);
        // The folder does not exist until something is sent, and GetFiles would throw on a missing
        // one, so existence is tested first.
        FramesUntil(() => Directory.Exists(Outbox.Folder) && Directory.GetFiles(Outbox.Folder, "*.json").Length == 1);
        var written = File.ReadAllBytes(WhatsApp.ShareTextureFilePath);
        Assert.Equal(Texture2D.Filled(8, 8, new Color32(200, 30, 90, 255)).EncodeToPng(), written);

        File.WriteAllText(WhatsApp.ShareTextureFilePath, "changed in between");
        WhatsApp.GetInstance().SavePngAndSendToWhatsApp("second", Badge, null);
        FramesUntil(() => Directory.GetFiles(Outbox.Folder, "*.json").Length == 2);
        Assert.Equal(written, File.ReadAllBytes(WhatsApp.ShareTextureFilePath));
        // Each message keeps its own copy of the picture, although both sends reuse one share
        // file.
        Assert.Equal(2, Directory.GetFiles(Outbox.Folder, "*.jpg").Length);
    }

    [Fact]
    public void AnAssetThatIsNotASpriteWritesAndSendsNothing()
    {
        WhatsApp.GetInstance().SavePngAndSendToWhatsApp("hi", Note, null);
        // With no callback passed, the logged error is the sign that loading has finished.
        FramesUntil(() => Logs.Texts(Vemo.Engine.Logging.LogType.Error).Any());

        Assert.Contains("did not load as a sprite", Assert.Single(Logs.Texts(Vemo.Engine.Logging.LogType.Error)));
        Assert.False(File.Exists(WhatsApp.ShareTextureFilePath));
        Assert.False(Directory.Exists(Outbox.Folder));
    }

    public override void Dispose()
    {
        // Both are static and would otherwise carry this test's outbox and instance into the next
        // test.
        SdkServices.AndroidPlugin = null;
        WhatsApp.Instance = null;
        base.Dispose();
    }
}
