using Vemo.Engine.Assets;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class Main
{
    /// <summary>
    /// Shows the PNG or JPEG file at <paramref name="url"/> in the image of <paramref name="obj"/>. A missing or unreadable
    /// file throws the file error to the caller, and an undecodable one an <see cref="InvalidDataException"/>; either
    /// way nothing on <paramref name="obj"/> changes.
    /// </summary>
    [LuaExposed]
    public void LoadByIo(SceneObject obj, string url)
    {
        ArgumentNullException.ThrowIfNull(obj);
        byte[] bytes;
        using (var file = File.OpenRead(url))
        {
            Log.Info("LoadByIo....." + url + "....." + file.Length);
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        var texture = new Texture2D(100, 100);
        if (!texture.LoadImage(bytes))
            throw new InvalidDataException($"LoadByIo: {url} is not a PNG or JPEG image");
        texture.Name = Path.GetFileName(url);
        var image = obj.GetComponent<Image>()
            ?? throw new InvalidOperationException($"LoadByIo: '{obj.Name}' has no image to show {url} in");
        // The image's own material takes the texture; an image on the shared default gets a copy, so other images keep theirs.
        if (image.Material is { } material)
            material.MainTexture = texture;
        else
            image.Material = new Material(Material.DefaultUi) { MainTexture = texture };
        image.Sprite = Sprite.FromTexture(texture);
    }
}
