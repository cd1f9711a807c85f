using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.Sdk.Plugin;

/// <summary>
/// The stand-in device's pictures: the image files of a folder, which is filled with a few generated landscapes when it
/// holds none, so a fresh desktop has something to pick.
/// </summary>
public static class StandInPhotos
{
    private const int Size = 240;

    private static readonly (Color32 Sky, Color32 Sun, Color32 Land)[] Scenes =
    [
        (new Color32(0x7E, 0xC8, 0xE3, 255), new Color32(0xFF, 0xE0, 0x82, 255), new Color32(0x4C, 0xAF, 0x50, 255)),
        (new Color32(0xFF, 0xAB, 0x91, 255), new Color32(0xFF, 0xF1, 0x76, 255), new Color32(0x6D, 0x4C, 0x41, 255)),
        (new Color32(0x30, 0x3F, 0x9F, 255), new Color32(0xE0, 0xE0, 0xE0, 255), new Color32(0x26, 0x32, 0x38, 255)),
        (new Color32(0xB3, 0xE5, 0xFC, 255), new Color32(0xFF, 0xB7, 0x4D, 255), new Color32(0xF4, 0xD0, 0x3F, 255)),
        (new Color32(0xCE, 0x93, 0xD8, 255), new Color32(0xFF, 0xCC, 0xBC, 255), new Color32(0x00, 0x89, 0x7B, 255)),
        (new Color32(0x90, 0xCA, 0xF9, 255), new Color32(0xFF, 0xFF, 0xFF, 255), new Color32(0x9E, 0x9E, 0x9E, 255)),
    ];

    /// <summary>The folder's PNG and JPEG files by name, after filling an empty or missing folder.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        Directory.CreateDirectory(folder);
        if (!Images(folder).Any())
        {
            for (var i = 0; i < Scenes.Length; i++)
                File.WriteAllBytes(Path.Combine(folder, $"IMG_{2041 + i}.png"), Landscape(i).EncodeToPng());
        }
        return [.. Images(folder).Order(StringComparer.Ordinal)];
    }

    /// <summary>Copies a picked picture into the picture folder under a fresh name and returns the copy's path.</summary>
    public static string SaveCopy(string picked, string pictureFolder)
    {
        Directory.CreateDirectory(pictureFolder);
        var copy = Path.Combine(pictureFolder, $"pic_{DateTime.Now:yyyyMMdd_HHmmss_fff}{Path.GetExtension(picked)}");
        File.Copy(picked, copy, overwrite: true);
        return copy;
    }

    /// <summary>"Takes" a picture into the picture folder and returns its path.</summary>
    public static string SaveCameraShot(string pictureFolder)
    {
        Directory.CreateDirectory(pictureFolder);
        var path = Path.Combine(pictureFolder, $"camera_{DateTime.Now:yyyyMMdd_HHmmss_fff}.png");
        File.WriteAllBytes(path, Landscape(DateTime.Now.Second % Scenes.Length).EncodeToPng());
        return path;
    }

    private static IEnumerable<string> Images(string folder) =>
        Directory.EnumerateFiles(folder).Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg");

    /// <summary>A sky fading to the horizon, a sun and a rolling hill.</summary>
    private static Texture2D Landscape(int index)
    {
        var (sky, sun, land) = Scenes[index];
        var texture = new Texture2D(Size, Size) { Name = $"stand-in photo {index}" };
        var pixels = new Color32[Size * Size];
        var sunX = Size * (0.3f + 0.08f * index);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var height = y / (float)Size;
                var hill = 0.35f + 0.08f * MathF.Sin(x / (float)Size * MathF.PI * 2f + index);
                Color32 color;
                if (height < hill)
                    color = Shade(land, 0.75f + 0.25f * height / hill);
                else if ((x - sunX) * (x - sunX) + (y - Size * 0.72f) * (y - Size * 0.72f) < 26f * 26f)
                    color = sun;
                else
                    color = Shade(sky, 1.1f - 0.3f * height);
                pixels[y * Size + x] = color;
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static Color32 Shade(Color32 c, float factor) => new(
        (byte)Math.Clamp(c.R * factor, 0, 255), (byte)Math.Clamp(c.G * factor, 0, 255), (byte)Math.Clamp(c.B * factor, 0, 255), 255);
}
