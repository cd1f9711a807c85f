using System.Security.Cryptography;
using System.Text;

namespace Vemo.Content.Generation;

/// <summary>
/// Produces the sample game's generated art and sound, and the minimal tree start-up needs (the common templates,
/// bootstrap script placeholders, deployment settings). Art and sound are always rewritten (they are deterministic);
/// hand-editable files are written only when missing, or always with <c>force</c> (except the deployment settings).
/// </summary>
public static class GameGenerator
{
    public const string CommonUi = "Assets/AssetBundleRes/ui/common/";
    public const string LoginUi = "Assets/AssetBundleRes/ui/login/";
    public const string CommonSound = "Assets/AssetBundleRes/sound/common/";

    private static readonly Rgba Ink = new(32, 38, 58);
    private static readonly Rgba Paper = new(246, 241, 228);
    private static readonly Rgba Accent = new(226, 120, 52);
    private static readonly Rgba Teal = new(46, 150, 146);

    /// <summary>Writes the tree into <paramref name="gameDir"/> and returns the paths written, relative to it.</summary>
    public static List<string> Generate(string gameDir, bool force)
    {
        var written = new List<string>();
        void Always(string relative, byte[] bytes) => Write(gameDir, relative, bytes, written);
        void IfMissing(string relative, string text)
        {
            if (force || !File.Exists(Path.Combine(gameDir, relative)))
                Write(gameDir, relative, Encoding.UTF8.GetBytes(text), written);
        }

        Always(CommonUi + "panel.png", Panel());
        Always(CommonUi + "panel.png.sprite.json", Encoding.UTF8.GetBytes("{ \"border\": [20, 20, 20, 20] }\n"));
        Always(CommonUi + "button.png", Button());
        Always(CommonUi + "button.png.sprite.json", Encoding.UTF8.GetBytes("{ \"border\": [18, 18, 18, 18] }\n"));
        Always(LoginUi + "logo.png", Logo());
        Always(CommonSound + "click.wav", Tone.Click(880f, 0.12f));
        Always(DiceCupSkeleton.Folder + DiceCupSkeleton.Name + ".png", DiceCupSkeleton.Atlas());
        Always(DiceCupSkeleton.Folder + DiceCupSkeleton.Name + ".skeleton.json", Encoding.UTF8.GetBytes(DiceCupSkeleton.Json()));
        foreach (var (relative, bytes) in GameArt.Files())
            Always(relative, bytes);

        IfMissing(CommonUi + "messagebox.template.json", SampleTemplates.MessageBox);
        IfMissing("Lua/BaseRequire.lua", SampleScripts.BaseRequire);
        IfMissing("Lua/NetDispatcher.lua", SampleScripts.NetDispatcher);
        IfMissing("Lua/LuaMain.lua", SampleScripts.LuaMain);
        // Deployment settings carry the live cipher table and public key: never replaced, even when forced.
        if (!File.Exists(Path.Combine(gameDir, DeploySettings.FileName)))
            Write(gameDir, DeploySettings.FileName, Encoding.UTF8.GetBytes(FreshDeploySettings()), written);
        return written;
    }

    /// <summary>A 64 × 64 paper panel with a dark rim, made to be drawn sliced.</summary>
    public static byte[] Panel()
    {
        var canvas = new Canvas(64, 64);
        canvas.RoundedRect(0, 0, 64, 64, 18, Ink);
        canvas.RoundedRect(4, 4, 56, 56, 14, Paper);
        return canvas.ToPng();
    }

    /// <summary>A 128 × 48 orange button with a lighter top, made to be drawn sliced.</summary>
    public static byte[] Button()
    {
        var canvas = new Canvas(128, 48);
        canvas.RoundedRect(0, 0, 128, 48, 16, Ink);
        canvas.RoundedRect(3, 3, 122, 42, 13, Accent);
        canvas.Shade(new Rgba(255, 255, 255), new Rgba(200, 190, 180));
        return canvas.ToPng();
    }

    /// <summary>A 256 × 256 logo: a board of three by three cells with two pieces on it.</summary>
    public static byte[] Logo()
    {
        var canvas = new Canvas(256, 256);
        canvas.RoundedRect(8, 8, 240, 240, 40, Ink);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
                canvas.RoundedRect(36 + column * 64, 36 + row * 64, 56, 56, 10, Paper);
        }
        canvas.Circle(64, 64, 20, Accent);
        canvas.Circle(192, 192, 20, Teal);
        canvas.Circle(128, 128, 20, Accent);
        return canvas.ToPng();
    }

    private static string FreshDeploySettings() =>
        new DeploySettings { ScriptEncryption = true, ScriptCipherTable = RandomNumberGenerator.GetBytes(8) }.ToJson() + "\n";

    private static void Write(string gameDir, string relative, byte[] bytes, List<string> written)
    {
        var path = Path.Combine(gameDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        written.Add(relative);
    }
}
