/*
 * Parses the skeleton JSON first, then loads the atlas it names through the same context, so a
 * skeleton without an atlas path returns with no image lookup.
 */
using System.Text;
using Vemo.Engine.Assets;
using Vemo.Engine.Skeleton;

namespace Vemo.Engine.Bundles.Decoders;

/// <summary>A <c>*.skeleton.json</c> payload with its atlas image, which lies beside it in the same bundle.</summary>
internal sealed class SkeletonDataDecoder : IAssetDecoder
{
    public string AssetType => BundleFormat.AssetTypes.SkeletonData;

    public Type ResultType => typeof(SkeletonData);

    public object Decode(AssetDecodeContext context)
    {
        SkeletonData data;
        try
        {
            data = SkeletonDataReader.Read(Encoding.UTF8.GetString(context.ReadPayload()), context.AssetName);
        }
        catch (SkeletonFormatException e)
        {
            throw new InvalidDataException($"bundle {context.Bundle.Name}: {e.Message}", e);
        }
        if (data.AtlasPath is { } atlas)
        {
            // Keeps the trailing slash: "assets/a/x.skeleton.json" gives "assets/a/", and a name
            // without a slash gives an empty folder. The atlas name is lower-cased because bundle
            // indexes key assets by lower-cased path.
            var folder = context.AssetName[..(context.AssetName.LastIndexOf('/') + 1)];
            data.Atlas = context.LoadSibling<Texture2D>(folder + atlas.ToLowerInvariant())
                ?? throw new InvalidDataException($"bundle {context.Bundle.Name}: skeleton {context.AssetName} names atlas {atlas}, which the bundle lacks");
        }
        return data;
    }
}
