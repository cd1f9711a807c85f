using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Vemo.Engine.Bundles.Import;

/// <summary>
/// The stored metadata of a source image: its size and sprite settings, the whole image with a centred pivot unless
/// its sprite sidecar (<c>NAME.png.sprite.json</c>) says otherwise. Bundles store it built; the development source
/// builds it when a bundle folder opens.
/// </summary>
public static class ImageImport
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>The sidecar beside <paramref name="file"/>, whether or not it exists.</summary>
    public static string SidecarOf(string file) => file + AssetKinds.SpriteSidecarSuffix;

    /// <summary>Metadata for the image <paramref name="bytes"/> read from <paramref name="file"/>; a bad image or sidecar throws naming the file.</summary>
    public static JsonObject Metadata(string file, byte[] bytes) => Metadata(file, new MemoryStream(bytes));

    /// <summary>As above, reading only as much of <paramref name="image"/> as its header needs.</summary>
    public static JsonObject Metadata(string file, Stream image)
    {
        var info = ImageInfo.FromStream(image)
            ?? throw new InvalidDataException($"{file}: not a readable PNG or JPEG image");
        var (width, height) = (info.Width, info.Height);
        var pivot = new[] { 0.5f, 0.5f };
        var pixelsPerUnit = DefaultPixelsPerUnit;
        var border = new[] { 0f, 0f, 0f, 0f };

        var sidecarPath = SidecarOf(file);
        if (File.Exists(sidecarPath))
        {
            try
            {
                var sidecar = JsonNode.Parse(File.ReadAllText(sidecarPath)) as JsonObject
                    ?? throw new InvalidDataException($"{sidecarPath}: not a JSON object");
                pivot = Floats(sidecar, "pivot", 2, sidecarPath) ?? pivot;
                border = Floats(sidecar, "border", 4, sidecarPath) ?? border;
                pixelsPerUnit = sidecar["pixelsPerUnit"]?.GetValue<float>() ?? pixelsPerUnit;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"{sidecarPath}: {e.Message}", e);
            }
            if (border[0] + border[2] > width || border[1] + border[3] > height)
                throw new InvalidDataException($"{sidecarPath}: border is larger than the {width}x{height} image");
        }

        return new JsonObject
        {
            ["width"] = width,
            ["height"] = height,
            ["sprite"] = new JsonObject
            {
                ["rect"] = new JsonArray(0, 0, width, height),
                ["pivot"] = new JsonArray(pivot[0], pivot[1]),
                ["pixelsPerUnit"] = pixelsPerUnit,
                ["border"] = new JsonArray(border[0], border[1], border[2], border[3]),
            },
        };
    }

    private static float[]? Floats(JsonObject sidecar, string name, int count, string file)
    {
        if (sidecar[name] is not JsonArray array)
            return null;
        if (array.Count != count)
            throw new InvalidDataException($"{file}: {name} needs {count} numbers");
        return array.Select(n => n?.GetValue<float>() ?? 0f).ToArray();
    }
}
