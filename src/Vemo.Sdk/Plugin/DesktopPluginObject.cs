/*
 * Answers plug-in calls made by method name: Call picks a branch, Text checks the argument list,
 * and a helper carries the request out through the settings, screens, outbox and reply of the
 * owning DesktopAndroidPlugin. Objects made by one plug-in keep no state of their own and share
 * that plug-in's. Shares and gallery picks finish in a callback from the screens, while permission
 * refusals and camera shots reply before Call returns.
 */
using Vemo.Engine.Logging;
using Vemo.Sdk.Screens;

namespace Vemo.Sdk.Plugin;

/// <summary>One object of the stand-in plug-in class: its methods by name, with the argument lists the class declares.</summary>
internal sealed class DesktopPluginObject(DesktopAndroidPlugin plugin) : IPluginObject
{
    private static readonly string[] ShareTargets = ["Messages", "WhatsApp", "Mail", "Facebook", "Copy"];

    public void Call(string method, params object[] args)
    {
        switch (method)
        {
            case "SendToWhatsApp":
                SendToWhatsApp(Text(method, args, 0, 2), Text(method, args, 1, 2));
                break;
            case "CopyToClipboard":
                plugin.Clipboard.Text = Text(method, args, 0, 1);
                Log.Info("plug-in stand-in: text copied to the clipboard");
                break;
            case "shareText":
                Share("share-text", Text(method, args, 0, 1), string.Empty, string.Empty);
                break;
            case "shareImage":
                var path = Text(method, args, 0, 2);
                Share("share-image", Path.GetFileName(path), path, Text(method, args, 1, 2));
                break;
            case "onGetAllPhonePicture":
            case "startPhoto":
                PickPhoto(Text(method, args, 0, 1));
                break;
            case "startCamera":
                TakePhoto(Text(method, args, 0, 1));
                break;
            default:
                throw NoSuchMethod(method, args);
        }
    }

    public T Call<T>(string method, params object[] args)
    {
        // The cast through object works because T has just been checked to be int; asking for
        // isAppInstall with another T throws like an unknown method.
        if (method == "isAppInstall" && typeof(T) == typeof(int))
        {
            var installed = plugin.Settings.InstalledApps.Contains(Text(method, args, 0, 1)) ? 1 : 0;
            return (T)(object)installed;
        }
        throw NoSuchMethod(method, args);
    }

    private void SendToWhatsApp(string text, string imagePath)
    {
        // An empty path means no picture was asked for and passes silently. A path with no file
        // behind it only warns, and the text still goes out, with an empty picture path.
        if (imagePath.Length > 0 && !File.Exists(imagePath))
            Log.Warning($"plug-in stand-in: WhatsApp send without its picture: no file at {imagePath}");
        plugin.Outbox.Write("whatsapp", new Dictionary<string, string> { ["text"] = text }, File.Exists(imagePath) ? imagePath : string.Empty);
    }

    private void Share(string kind, string preview, string picturePath, string title)
    {
        // Checked before the sheet opens, so a missing picture throws to the caller of Call and
        // not inside the later callback; an empty path marks a text share.
        if (picturePath.Length > 0 && !File.Exists(picturePath))
            throw new PluginException($"java.io.FileNotFoundException: {picturePath}: open failed: ENOENT (No such file or directory)");
        plugin.Screens.ChooseShareTarget(new ShareSheetRequest
        {
            Preview = preview,
            PicturePath = picturePath,
            Targets = ShareTargets,
            TargetWhenUnattended = plugin.Settings.ShareTarget.Length > 0 ? plugin.Settings.ShareTarget : null,
        }, target =>
        {
            if (target is null)
            {
                Log.Info($"plug-in stand-in: {kind} dismissed");
                return;
            }
            var fields = new Dictionary<string, string> { ["target"] = target, ["title"] = title };
            // For an image share the preview is just the file name, so it is not recorded as text.
            if (picturePath.Length == 0)
                fields["text"] = preview;
            plugin.Outbox.Write(kind, fields, picturePath);
        });
    }

    private void PickPhoto(string pictureFolder)
    {
        // A refusal replies at once without opening the picker. Cancelled still opens it, with
        // null as the unattended pick.
        if (plugin.Settings.Photo == PhotoOutcome.PermissionDenied)
        {
            plugin.Reply("Permission denied: android.permission.READ_MEDIA_IMAGES");
            return;
        }
        var images = StandInPhotos.List(plugin.PhotoLibrary);
        plugin.Screens.PickPhoto(new PhotoPickerRequest
        {
            Images = images,
            PickWhenUnattended = plugin.Settings.Photo == PhotoOutcome.Picked && images.Count > 0 ? images[0] : null,
        }, picked =>
        {
            // The reply carries the path of a new copy in pictureFolder, not the library path; a
            // dismissed picker sends nothing.
            if (picked is not null)
                plugin.Reply(StandInPhotos.SaveCopy(picked, pictureFolder));
        });
    }

    private void TakePhoto(string pictureFolder)
    {
        // Cancelled matches no case, so the call ends without a reply.
        switch (plugin.Settings.Photo)
        {
            case PhotoOutcome.PermissionDenied:
                plugin.Reply("Permission denied: android.permission.CAMERA");
                break;
            case PhotoOutcome.Picked:
                plugin.Reply(StandInPhotos.SaveCameraShot(pictureFolder));
                break;
        }
    }

    private static string Text(string method, object[] args, int index, int count)
    {
        // The length test comes first and keeps args[index] in range, provided index is below
        // count; a null argument fails the string pattern. Calling shareText with the int 5 gives
        // a message that lists (Int32).
        if (args.Length != count || args[index] is not string text)
            throw NoSuchMethod(method, args);
        return text;
    }

    private static PluginException NoSuchMethod(string method, object[] args) =>
        new($"java.lang.NoSuchMethodError: no method '{method}' taking ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}) in class L{DesktopAndroidPlugin.ClassName.Replace('.', '/')};");
}
