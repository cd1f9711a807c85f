/*
 * Fuzzes the manifest parser with mutations of one valid two-bundle manifest. Run answers false
 * when the parser refuses the text with InvalidDataException and true when it accepts it; another
 * exception escapes to the caller.
 */
using System.Text;
using CsCheck;
using Vemo.Engine.Bundles;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>The bundle manifest text: parsed or refused as malformed; what parses writes and parses back the same.</summary>
internal sealed class ManifestTarget : IFuzzTarget
{
    public string Name => "manifest";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(Encoding.UTF8.GetBytes(new AssetBundleManifest(
    [
        new ManifestBundle("ui/login", ["ui/common"], "0123456789abcdef0123456789abcdef"),
        new ManifestBundle("ui/common", [], BundleFormat.ZeroHash),
    ]).ToJson()));

    public bool Run(byte[] input)
    {
        AssetBundleManifest manifest;
        try
        {
            manifest = AssetBundleManifest.Parse(Encoding.UTF8.GetString(input), "fuzz");
        }
        catch (InvalidDataException)
        {
            return false;
        }
        var text = manifest.ToJson();
        // Compares written text with written text, not with the input, which may be laid out
        // differently and still parse.
        if (AssetBundleManifest.Parse(text, "fuzz again").ToJson() != text)
            throw new InvalidOperationException("a parsed manifest does not write and parse back the same");
        // The results are dropped: the lookup only has to end without throwing for whatever names
        // the mutated text holds.
        foreach (var name in manifest.GetAllAssetBundles())
            manifest.GetAllDependencies(name);
        return true;
    }
}
