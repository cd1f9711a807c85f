/*
 * Gives Lua tests a real bundle on disk and an environment wired to load from it. The constructor
 * writes the asset bundle, then the manifest that names it, then brings up the resource side, and
 * only then creates the Lua environment and its path globals. A derived test calls Run to execute
 * Lua and FramesUntil to pump frames until a script condition holds, since loads report back
 * through callbacks. The resource cache is a static instance, so it is reset on the way in and
 * again on the way out.
 */
using System.Text;
using Vemo.Engine.Assets;
using Vemo.Engine.Bundles;
using Vemo.Engine.Mathematics;
using Vemo.Scripting;
using VemoApp.Tests.Assets;

namespace VemoApp.Tests.Script;

/// <summary>
/// One bundle holding an asset of every kind scripts load (image, template, material, sound, skeleton), the bundle
/// manager, the resource cache, the skeleton manager, and a Lua environment with the host's and the engine's classes.
/// Asset paths are globals of the environment: FELT, CARD, CHIP, GLOW, TAP, CUP.
/// </summary>
public abstract class LuaSceneShelf : BundleShelf
{
    protected const string Folder = "Assets/AssetBundleRes/ui/table/";
    protected const string Felt = Folder + "felt.png";
    protected const string Card = Folder + "card.template.json";
    protected const string Chip = Folder + "chip.template.json";
    protected const string Glow = Folder + "glow.material.json";
    protected const string Tap = Folder + "tap.wav";
    protected const string Cup = Folder + "cup.skeleton.json";

    /// <summary>
    /// The atlas is named without a folder; its image is bundled beside the skeleton, under Folder.
    /// The shake turns the lid from 0 to 30 degrees over half a second, so a test waiting for its
    /// completion has to run at least that long.
    /// </summary>
    private const string CupJson = """
    {
      "name": "cup",
      "atlas": "cup.png",
      "bones": [ { "name": "root" }, { "name": "lid", "parent": "root", "y": 10 } ],
      "slots": [ { "name": "lid", "bone": "lid", "attachment": "lid", "attachments": { "lid": { "region": [0, 0, 8, 4] } } } ],
      "animations": { "shake": { "bones": { "lid": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 30 } ] } } } }
    }
    """;

    protected LuaSceneShelf()
    {
        var red = Texture2D.Filled(8, 4, new Color32(255, 0, 0, 255)).EncodeToPng();
        WriteBundle("ui_table",
            (Felt, BundleFormat.AssetTypes.Texture2D, red),
            (Card, BundleFormat.AssetTypes.Template, Template("card")),
            (Chip, BundleFormat.AssetTypes.Template, Template("chip")),
            (Glow, BundleFormat.AssetTypes.Material, """{ "shader": "UI/Gray", "color": [1, 0.5, 0, 1] }"""u8.ToArray()),
            (Tap, BundleFormat.AssetTypes.AudioClip, SilentWav()),
            (Cup, BundleFormat.AssetTypes.SkeletonData, Encoding.UTF8.GetBytes(CupJson)),
            (Folder + "cup.png", BundleFormat.AssetTypes.Texture2D, red));
        // The manifest carries the hash of the ui_table bundle, so that bundle has to be written
        // first.
        var manifest = new AssetBundleManifest([new ManifestBundle("ui_table", [], FileHash("ui_table"))]);
        WriteBundle(ResourceManager.ManifestBundleName,
            (ResourceManager.ManifestAssetName, BundleFormat.AssetTypes.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson())));
        Initialize();
        Skeletons = Root.AddComponent<SkeletonAnimManager>();
        // Drops any cache instance an earlier test left behind, so that Init works on one
        // belonging to this test's managers.
        ResMgr.ResetInstance();
        ResMgr.GetInstance().Init();

        Lua = new LuaEnv();
        ExposedClasses.Register(Lua);
        // Scripts get these six paths as plain string globals. The atlas image has no global
        // because the skeleton refers to it.
        foreach (var (name, path) in new[] { ("FELT", Felt), ("CARD", Card), ("CHIP", Chip), ("GLOW", Glow), ("TAP", Tap), ("CUP", Cup) })
            Lua.SetGlobal(name, path);
    }

    protected LuaEnv Lua { get; }

    protected SkeletonAnimManager Skeletons { get; }

    protected object?[] Run(string code) => Lua.DoString(code, "scene.lua");

    /// <summary>Runs frames until the Lua expression is true.</summary>
    protected void FramesUntil(string condition) => FramesUntil(() => Equals(Run("return " + condition)[0], true));

    public override void Dispose()
    {
        // Clears the static cache while the environment and the managers still exist, so the next
        // test does not inherit it.
        ResMgr.ResetInstance();
        Lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The doubled dollar sign makes double braces the placeholder, so the JSON's single braces
    /// stay literal. The root's name is what tests read back as Name.
    /// </summary>
    private static byte[] Template(string name) => Encoding.UTF8.GetBytes(
        $$"""{ "format": "vemo.template", "version": 1, "root": { "name": "{{name}}", "children": [ { "name": "face" } ] } }""");

    /// <summary>A tenth of a second of 16-bit mono silence at 8 kHz.</summary>
    internal static byte[] SilentWav()
    {
        // 800 samples at 8000 a second last 0.1 s, and at two bytes each they fill 1600 bytes.
        const int Samples = 800;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size counts what follows its own eight bytes: 36 bytes of header plus 1600 of
        // data is 1636.
        writer.Write(36 + Samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(8000);
        // Bytes per second: 8000 samples of two bytes.
        writer.Write(16000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(Samples * 2);
        writer.Write(new byte[Samples * 2]);
        writer.Flush();
        return stream.ToArray();
    }
}
