using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;
using Vemo.Engine.Bundles;

namespace Vemo.Content.Build;

/// <summary>Turns a bundle plan into bundle archive bytes: payloads as their source bytes, metadata from the sources.</summary>
public static class BundleCompiler
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>A digest of everything that goes into the bundle's bytes; equal inputs mean an equal bundle.</summary>
    public static string Fingerprint(BundlePlan plan)
    {
        var parts = new List<string> { "bundle", BundleFormat.FormatVersion.ToString(), plan.Name };
        foreach (var asset in plan.Assets)
        {
            parts.Add($"{asset.Key}|{asset.Type}|{FileDigest.Md5Hex(asset.File)}");
            var sidecar = asset.File + AssetKinds.SpriteSidecarSuffix;
            if (File.Exists(sidecar))
                parts.Add("sidecar|" + FileDigest.Md5Hex(sidecar));
        }
        return FileDigest.Md5Hex(parts[0], [.. parts.Skip(1)]);
    }

    public static byte[] Compile(BundlePlan plan)
    {
        var entries = new Dictionary<string, BundleAssetEntry>(StringComparer.Ordinal);
        var payloads = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var asset in plan.Assets)
        {
            var bytes = File.ReadAllBytes(asset.File);
            var metadata = asset.Type == BundleFormat.AssetTypes.Texture2D ? ImageMetadata(asset.File, bytes) : null;
            entries[asset.Key] = new BundleAssetEntry(asset.Key, asset.Type, metadata);
            payloads[asset.Key] = bytes;
        }
        return BundleWriter.Write(new BundleIndex(plan.Name, entries), payloads);
    }

    /// <summary>Size and sprite settings of an image: the whole image, centred pivot, unless a sidecar says otherwise.</summary>
    private static JsonObject ImageMetadata(string file, byte[] bytes)
    {
        var info = ImageInfo.FromStream(new MemoryStream(bytes))
            ?? throw new ContentException($"{file}: not a readable PNG or JPEG image");
        var (width, height) = (info.Width, info.Height);
        var pivot = new[] { 0.5f, 0.5f };
        var pixelsPerUnit = DefaultPixelsPerUnit;
        var border = new[] { 0f, 0f, 0f, 0f };

        var sidecarPath = file + AssetKinds.SpriteSidecarSuffix;
        if (File.Exists(sidecarPath))
        {
            try
            {
                var sidecar = JsonNode.Parse(File.ReadAllText(sidecarPath)) as JsonObject
                    ?? throw new ContentException($"{sidecarPath}: not a JSON object");
                pivot = Floats(sidecar, "pivot", 2, sidecarPath) ?? pivot;
                border = Floats(sidecar, "border", 4, sidecarPath) ?? border;
                pixelsPerUnit = sidecar["pixelsPerUnit"]?.GetValue<float>() ?? pixelsPerUnit;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                throw new ContentException($"{sidecarPath}: {e.Message}", e);
            }
            if (border[0] + border[2] > width || border[1] + border[3] > height)
                throw new ContentException($"{sidecarPath}: border is larger than the {width}x{height} image");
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
            throw new ContentException($"{file}: {name} needs {count} numbers");
        return array.Select(n => n?.GetValue<float>() ?? 0f).ToArray();
    }
}
