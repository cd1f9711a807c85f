using System.Text;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Templates;

namespace Vemo.Engine.Bundles.Decoders;

/// <summary>
/// A template JSON payload as a template object tree; assets it names by path come from this bundle or a loaded one
/// (their bundles are its dependencies, loaded first).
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
            throw new InvalidDataException($"bundle {context.Bundle.Name}: {e.Message}", e);
        }
    }

    private sealed class Resolver(AssetDecodeContext context) : ITemplateAssetResolver
    {
        public object? Load(string assetPath, Type type)
        {
            var name = assetPath.ToLowerInvariant();
            var holder = context.Bundle.Contains(name) ? context.Bundle : AssetBundle.FindLoadedHolding(name);
            if (holder is not null)
                return holder.LoadAsset(name, type);
            Log.Warning($"bundle {context.Bundle.Name}: template {context.AssetName} references {assetPath}, which no loaded bundle holds");
            return null;
        }
    }
}
