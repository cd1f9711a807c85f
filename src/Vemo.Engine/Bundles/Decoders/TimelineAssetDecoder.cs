/*
 * Parses the payload bytes as JSON and hands the whole root object to the timeline asset, checking
 * only that the root is an object.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vemo.Engine.Assets;

namespace Vemo.Engine.Bundles.Decoders;

/// <summary>Reads a <c>*.timeline.json</c> payload.</summary>
internal sealed class TimelineAssetDecoder : IAssetDecoder
{
    public string AssetType => BundleFormat.AssetTypes.Timeline;

    public Type ResultType => typeof(TimelineAsset);

    public object Decode(AssetDecodeContext context)
    {
        try
        {
            // An array, a bare value or a literal null all fail the cast and throw here; the catch
            // below takes only JsonException, so this message leaves unchanged.
            var document = JsonNode.Parse(context.ReadPayload()) as JsonObject
                ?? throw new InvalidDataException($"timeline {context.AssetName} is not a JSON object");
            return new TimelineAsset(context.ShortName, document);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"timeline {context.AssetName} is not valid JSON: {e.Message}", e);
        }
    }
}
