/*
 * Fuzzes bundle archives in two ways for each input. Run first wraps the input as a text asset in
 * a valid bundle and checks that it reads back, then opens the raw input as a bundle itself. Only
 * the second step can count as a refusal.
 */
using System.Text;
using CsCheck;
using Vemo.Engine.Bundles;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>
/// Bundle archives: a bundle opens and its assets load (or report an error), or it fails as a bundle error; any bytes
/// written into a bundle as a text asset read back unchanged.
/// </summary>
internal sealed class BundleTarget : IFuzzTarget
{
    public string Name => "bundle";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(Seeds());

    public bool Run(byte[] input)
    {
        // Opened outside any catch: a bundle built by BundleWriter that fails to open is a fault,
        // not a refusal.
        var written = AssetBundle.Open(Bundle("ui/roundtrip", ("data.bytes", BundleFormat.AssetTypes.TextAsset, input)), "fuzz/roundtrip");
        try
        {
            if (written.LoadAssetAsync("data.bytes", typeof(Vemo.Engine.Assets.TextAsset)).Asset is not Vemo.Engine.Assets.TextAsset text
                || !text.Bytes.AsSpan().SequenceEqual(input))
                throw new InvalidOperationException("bytes written into a bundle do not read back");
        }
        finally
        {
            written.Unload(unloadAllLoadedObjects: true);
        }

        AssetBundle bundle;
        try
        {
            // Only Open may refuse with InvalidDataException; the same exception escaping from the
            // loads below fails the run.
            bundle = AssetBundle.Open(input, "fuzz/bundle");
        }
        catch (InvalidDataException)
        {
            return false;
        }
        try
        {
            // The load results are not inspected, so an asset that reports an error still leaves
            // the input accepted.
            foreach (var asset in bundle.GetAllAssetNames())
                bundle.LoadAssetAsync(asset, typeof(object));
            return true;
        }
        finally
        {
            // Unloads on every path, so bundles do not pile up over thousands of inputs.
            bundle.Unload(unloadAllLoadedObjects: true);
        }
    }

    private static byte[][] Seeds()
    {
        var manifest = new AssetBundleManifest([new ManifestBundle("ui/login", [], BundleFormat.ZeroHash)]);
        return
        [
            Bundle("ui/fuzz", ("notes.txt", BundleFormat.AssetTypes.TextAsset, "hello bundle"u8.ToArray())),
            Bundle("ui/look", ("glow.material.json", BundleFormat.AssetTypes.Material, """{ "shader": "UI/Gray", "color": [1, 0.5, 0, 1] }"""u8.ToArray())),
            Bundle(BundleFormat.ManifestBundleName, (BundleFormat.ManifestAssetName, BundleFormat.AssetTypes.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))),
        ];
    }

    /// <summary>
    /// Index and payloads are keyed by the same lower-cased path so that they match; two paths
    /// differing only in case would make ToDictionary throw.
    /// </summary>
    private static byte[] Bundle(string name, params (string Path, string Type, byte[] Payload)[] assets) =>
        BundleWriter.Write(
            new BundleIndex(name, assets.ToDictionary(a => a.Path.ToLowerInvariant(), a => new BundleAssetEntry(a.Path.ToLowerInvariant(), a.Type))),
            assets.ToDictionary(a => a.Path.ToLowerInvariant(), a => a.Payload));
}
