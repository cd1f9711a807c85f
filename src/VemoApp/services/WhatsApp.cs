using Vemo.Engine.Assets;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Sends texts, optionally with a picture, to WhatsApp and copies texts to the clipboard through the Android plug-in.
/// The script function gets true once the plug-in call was made (false when WhatsApp is not installed); the plug-in's
/// own outcome is not observed. Main thread only.
/// </summary>
public sealed class WhatsApp
{
    public const string WhatsAppPackage = "com.whatsapp";

    /// <summary>The text of the pending picture send.</summary>
    public string content = string.Empty;

    /// <summary>The function of the pending picture send.</summary>
    public LuaFunction? mCallLuaFunc;

    /// <summary>The shared instance, created on demand by <see cref="GetInstance"/>.</summary>
    [LuaExposed]
    public static WhatsApp? Instance { get; set; }

    /// <summary>The picture file written before a picture send (it holds PNG data despite its name).</summary>
    [LuaExposed]
    public static string ShareTextureFilePath => Device.Current.PersistentDataPath + "/share_texture.jpg";

    [LuaExposed]
    public static WhatsApp GetInstance() => Instance ??= new WhatsApp();

    /// <summary>Sends <paramref name="text"/>, with the share picture file when <paramref name="isImage"/>; <paramref name="luaFunc"/> gets whether WhatsApp is installed.</summary>
    [LuaExposed]
    public void SendToWhatsApp(string text, bool isImage, LuaFunction? luaFunc)
    {
        var plugin = AndroidPlugin.Create();
        if (plugin.Call<int>("isAppInstall", WhatsAppPackage) != 0)
        {
            plugin.Call("SendToWhatsApp", text, isImage ? ShareTextureFilePath : string.Empty);
            ScriptFunctions.CallAndRelease(nameof(SendToWhatsApp), luaFunc, true);
        }
        else
        {
            ScriptFunctions.CallAndRelease(nameof(SendToWhatsApp), luaFunc, false);
        }
    }

    /// <summary>Writes the picture of the sprite at <paramref name="path"/> to the share file (in a later frame, once it has loaded), then sends text and picture.</summary>
    [LuaExposed]
    public void SavePngAndSendToWhatsApp(string text, string path, LuaFunction? luaFunc)
    {
        var resources = ResourceManager.GetInstance()
            ?? throw new InvalidOperationException("SavePngAndSendToWhatsApp: no resource manager to load the sprite with");
        content = text;
        mCallLuaFunc = luaFunc;
        resources.LoadAsset<Sprite>(path, objects =>
        {
            var func = mCallLuaFunc;
            mCallLuaFunc = null;
            if (objects is not { Length: > 0 } || objects[0] is not Sprite sprite)
            {
                Log.Error($"SavePngAndSendToWhatsApp: '{path}' did not load as a sprite; nothing is written or sent");
                func?.Dispose();
                return;
            }
            SaveToFile(ShareTextureFilePath, sprite.Texture.EncodeToPng());
            SendToWhatsApp(content, true, func);
        }, null);
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard; <paramref name="luaFunc"/> then gets true.</summary>
    [LuaExposed]
    public void CopyToClipboard(string text, LuaFunction? luaFunc)
    {
        AndroidPlugin.Create().Call("CopyToClipboard", text);
        ScriptFunctions.CallAndRelease(nameof(CopyToClipboard), luaFunc, true);
    }

    /// <summary>Creates or overwrites <paramref name="file"/> with <paramref name="data"/>.</summary>
    [LuaExposed]
    public void SaveToFile(string file, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }
}
