using Vemo.Engine.Audio;

namespace Vemo.Engine.Bundles.Decoders;

/// <summary>WAV or OGG payloads as audio clips named after the file.</summary>
internal sealed class AudioClipDecoder : IAssetDecoder
{
    public string AssetType => BundleFormat.AssetTypes.AudioClip;

    public Type ResultType => typeof(AudioClip);

    public object Decode(AssetDecodeContext context) => AudioClip.Decode(context.ReadPayload(), context.ShortName);
}
