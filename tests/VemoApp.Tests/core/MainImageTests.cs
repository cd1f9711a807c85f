/*
 * Loads image files from disk through Main.LoadByIo and checks the Image component they end up on.
 * ImageObject supplies a bare target with no sprite or material, so whatever is found there
 * afterwards came from the call. The failure cases rely on the same bare target to show that
 * nothing was half applied.
 */
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace VemoApp.Tests.Core;

public class MainImageTests : MainRig
{
    [Fact]
    public void AnImageFileBecomesTheSpriteAndTheTextureOfAnOwnMaterial()
    {
        var main = BuildScene();
        var file = Path.Combine(TempPath, "avatar.png");
        // Width and height differ so that a swap of the two would show in the size and the
        // rectangle.
        File.WriteAllBytes(file, Texture2D.Filled(30, 20, new Color32(200, 40, 40, 255)).EncodeToPng());
        var (target, image) = ImageObject();

        main.LoadByIo(target, file);

        Assert.Equal((30, 20), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, 30, 20), image.Sprite.Rect);
        Assert.Same(image.Sprite.Texture, image.Material!.MainTexture);
        // The shared default material keeps its own texture.
        Assert.NotSame(Material.DefaultUi, image.Material);
        // Default material is shared, so a texture set on it would appear on other images that use
        // it.
        Assert.Null(Material.DefaultUi.MainTexture);
    }

    [Theory]
    [InlineData("missing.png", typeof(FileNotFoundException))]
    [InlineData("not-an-image.png", typeof(InvalidDataException))]
    public void AFileThatCannotBeShownFailsAndLeavesTheImageAlone(string name, Type failure)
    {
        var main = BuildScene();
        // Written for both rows, though just the second reads it; missing.png is never created.
        File.WriteAllText(Path.Combine(TempPath, "not-an-image.png"), "hello");
        var (target, image) = ImageObject();

        Assert.Throws(failure, () => main.LoadByIo(target, Path.Combine(TempPath, name)));
        Assert.Null(image.Sprite);
        Assert.Null(image.Material);
    }

    private static (SceneObject Target, Image Image) ImageObject()
    {
        var target = new SceneObject("avatar");
        target.AddComponent<RectTransform>();
        return (target, target.AddComponent<Image>());
    }
}
