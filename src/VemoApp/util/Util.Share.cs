using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class Util
{
    /// <summary>Opens the share sheet with <paramref name="text"/>; the title is only logged. <paramref name="luaFunc"/> then gets true.</summary>
    [LuaExposed]
    public static void ShareAndroidText(string text, string title, LuaFunction? luaFunc)
    {
        Log("ShareAndroidText text: " + text);
        Log("ShareAndroidText title: " + title);
        AndroidPlugin.Create().Call("shareText", text);
        ScriptFunctions.CallAndRelease(nameof(ShareAndroidText), luaFunc, true);
    }

    /// <summary>Opens the share sheet with the image at <paramref name="path"/>; <paramref name="luaFunc"/> then gets true.</summary>
    [LuaExposed]
    public void ShareAndroidImage(string path, string title, LuaFunction? luaFunc)
    {
        AndroidPlugin.Create().Call("shareImage", path, title);
        ScriptFunctions.CallAndRelease(nameof(ShareAndroidImage), luaFunc, true);
    }

    /// <summary>On Android, asks the plug-in for the device's pictures; the answer arrives as a plug-in message. Always 0.</summary>
    [LuaExposed]
    public static int GetPhoneAllPicture() => CallPictureMethod("onGetAllPhonePicture");

    /// <summary>On Android, lets the player pick a picture; its path arrives later as a plug-in message. Always 0.</summary>
    [LuaExposed]
    public static int startPhoto() => CallPictureMethod("startPhoto");

    /// <summary>On Android, lets the player take a picture; its path arrives later as a plug-in message. Always 0.</summary>
    [LuaExposed]
    public static int startCamera() => CallPictureMethod("startCamera");

    /// <summary>Registers the script callback told about pause (true) and resume (false).</summary>
    [LuaExposed]
    public static void OnSetApplicationPauseCall(Action<bool>? applicationPauseCall) => Main.SetApplicationPauseCall = applicationPauseCall;

    /// <summary>The folder the plug-in saves picked and taken pictures in.</summary>
    internal static string PictureFolder => AppConfig.DataPath + "/pic";

    private static int CallPictureMethod(string method)
    {
        if (Device.Current.Platform == DevicePlatform.Android)
            AndroidPlugin.Create().Call(method, PictureFolder);
        return 0;
    }
}
