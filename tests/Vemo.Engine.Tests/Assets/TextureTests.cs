/*
 * Checks textures and sprites in memory: PNG encoding and decoding, loading over an existing
 * texture, and the rectangle a sprite takes from its texture. Checker supplies the small picture
 * that the PNG tests encode. Pixel coordinates start at the bottom-left although the raw bytes
 * start with the top row, and several expected values depend on that difference.
 */
using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Logging;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Tests.Assets;

public class TextureTests
{
    /// <summary>
    /// Marks two opposite corners with different colours in a picture that is not square, so a flip
    /// or swapped axes would show; the half-transparent blue also tests alpha.
    /// </summary>
    private static Texture2D Checker()
    {
        var texture = new Texture2D(3, 2) { Name = "checker" };
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        texture.Apply();
        return texture;
    }

    [Fact]
    public void PngRoundTripKeepsSizeAndPixelsWithTheOriginAtTheBottomLeft()
    {
        var source = Checker();
        var png = source.EncodeToPng();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        var decoded = Texture2D.Decode(png, "checker.png");
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), decoded.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), decoded.GetPixel(2, 1));
        // Rows are stored top row first: pixel (0, 0) is in the last stored row.
        Assert.Equal(255, decoded.RawPixels[3 * 4]);
        Assert.Equal(source.GetPixels(), decoded.GetPixels());
    }

    [Fact]
    public void LoadImageResizesToTheImageAndCorruptDataKeepsTheOldPixelsWithAClearError()
    {
        var texture = new Texture2D(1, 1) { Name = "avatar" };
        var versionBefore = texture.Version;
        Assert.True(texture.LoadImage(Checker().EncodeToPng()));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.True(texture.Version > versionBefore);

        var errors = new List<string>();
        void Listen(LogMessage m) => errors.Add(m.Text);
        // The event is static, so the listener is removed in the finally block; otherwise it would
        // go on collecting messages from other tests after a failure.
        Log.MessageReceived += Listen;
        try
        {
            // A correct PNG signature followed by junk gets past a check of the first bytes and
            // fails in the decoding itself.
            Assert.False(texture.LoadImage([0x89, 0x50, 0x4E, 0x47, 1, 2, 3]));
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }
        Assert.Contains(errors, e => e.Contains("image 'avatar' could not be decoded"));
        Assert.Equal((3, 2), (texture.Width, texture.Height));

        var error = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("not an image"u8, "bad.png"));
        Assert.Contains("'bad.png'", error.Message);
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode([], "empty.png"));
    }

    [Fact]
    public void SpritesCoverTextureRectanglesAndRejectRectanglesOutsideIt()
    {
        var texture = new Texture2D(64, 32) { Name = "atlas" };
        var sprite = new Sprite(texture, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0f), 50f, new Vector4(4, 4, 4, 4));
        // Pixels divided by the texture's size: 16 / 64, 8 / 32, 32 / 64 and 16 / 32.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), sprite.UvRect);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        // The rectangle would end at x = 40 + 32 = 72, beyond the width of 64.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new Rect(40, 0, 32, 16), Vector2.Zero));
        // The last column is 63, so 64 is the first index outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(64, 0));
    }
}
