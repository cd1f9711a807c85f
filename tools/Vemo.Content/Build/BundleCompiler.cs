/*
 * Produces the bytes of one planned bundle, and a digest that tells whether those bytes would
 * change. Compile reads each asset once, adds image metadata for textures and passes index and
 * payloads to BundleWriter. Fingerprint covers the same inputs without building the archive, so
 * anything new that Compile starts to use must be added there too.
 */
using Vemo.Engine.Bundles;
using Vemo.Engine.Bundles.Import;

namespace Vemo.Content.Build;

/// <summary>Turns a bundle plan into bundle archive bytes: payloads as their source bytes, metadata from the sources.</summary>
public static class BundleCompiler
{
    /// <summary>A digest of everything that goes into the bundle's bytes; equal inputs mean an equal bundle.</summary>
    public static string Fingerprint(BundlePlan plan)
    {
        // The format version is part of the digest, so raising it changes the fingerprint of every
        // bundle.
        var parts = new List<string> { "bundle", BundleFormat.FormatVersion.ToString(), plan.Name };
        foreach (var asset in plan.Assets)
        {
            parts.Add($"{asset.Key}|{asset.Type}|{FileDigest.Md5Hex(asset.File)}");
            // A sidecar counts only when it exists, so adding, editing or removing one changes the
            // digest.
            var sidecar = ImageImport.SidecarOf(asset.File);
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
            var metadata = asset.Type == BundleFormat.AssetTypes.Texture2D ? ImageMetadataOf(asset.File, bytes) : null;
            entries[asset.Key] = new BundleAssetEntry(asset.Key, asset.Type, metadata);
            payloads[asset.Key] = bytes;
        }
        return BundleWriter.Write(new BundleIndex(plan.Name, entries), payloads);
    }

    private static System.Text.Json.Nodes.JsonObject ImageMetadataOf(string file, byte[] bytes)
    {
        try
        {
            return ImageImport.Metadata(file, bytes);
        }
        catch (InvalidDataException e)
        {
            // Rethrown as ContentException because the command line reports that type as a plain
            // error and does not catch InvalidDataException.
            throw new ContentException(e.Message, e);
        }
    }
}
