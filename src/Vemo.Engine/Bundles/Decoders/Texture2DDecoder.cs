using Vemo.Engine.Assets;

namespace Vemo.Engine.Bundles.Decoders;

/// <summary>PNG or JPEG payloads as textures named after the file.</summary>
internal sealed class Texture2DDecoder : IAssetDecoder
{
    public string AssetType => BundleFormat.AssetTypes.Texture2D;

    public Type ResultType => typeof(Texture2D);

    public object Decode(AssetDecodeContext context) => Texture2D.Decode(context.ReadPayload(), context.ShortName);
}
