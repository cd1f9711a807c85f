using System.Text;
using Vemo.Engine.Scene;
using Vemo.Engine.Templates;

namespace Vemo.Engine.Bundles.Decoders;

/// <summary>
/// Template files as template object trees; the assets they name come from this bundle or another loaded one, so
/// a template's dependency bundles must be loaded before it.
/// </summary>
internal sealed class TemplateDecoder : IAssetDecoder
{
    public string AssetType => BundleFormat.AssetTypes.Template;

    public Type ResultType => typeof(SceneObject);

    public object Decode(AssetDecodeContext context)
    {
        try
        {
            return TemplateReader.Read(Encoding.UTF8.GetString(context.ReadPayload()), context.AssetName, new Resolver(context));
        }
        catch (TemplateFormatException e)
        {
            throw new InvalidDataException($"template {context.AssetName} in bundle {context.Bundle.Name}: {e.Message}", e);
        }
    }

    private sealed class Resolver(AssetDecodeContext context) : ITemplateAssetResolver
    {
        public object? Load(string assetPath, Type type) => context.ResolveReference(assetPath, type);
    }
}
