using System.Text.Json.Nodes;
using Vemo.Engine.Logging;

namespace Vemo.Engine.Bundles;

/// <summary>What a decoder sees of the asset it decodes: its names, payload, metadata and the way to other assets.</summary>
public sealed class AssetDecodeContext
{
    internal AssetDecodeContext(AssetBundle bundle, string assetName, BundleAssetEntry entry)
    {
        Bundle = bundle;
        AssetName = assetName;
        Entry = entry;
    }

    public AssetBundle Bundle { get; }

    /// <summary>The lower-cased asset path.</summary>
    public string AssetName { get; }

    public BundleAssetEntry Entry { get; }

    public JsonObject? Metadata => Entry.Metadata;

    /// <summary>The file name of the asset without folders or extensions ("bg" for .../bg.png, "box" for box.template.json).</summary>
    public string ShortName
    {
        get
        {
            var file = AssetName[(AssetName.LastIndexOf('/') + 1)..];
            var dot = file.IndexOf('.');
            return dot > 0 ? file[..dot] : file;
        }
    }

    public byte[] ReadPayload() => Bundle.ReadEntry(Entry.Entry);

    /// <summary>Another asset of the same bundle as <typeparamref name="T"/>; the same object every time.</summary>
    public T? LoadSibling<T>(string assetName) where T : class => Bundle.LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// A referenced asset by asset path, from this bundle or any loaded bundle; null with a warning when no loaded
    /// bundle holds it (its bundle should have been loaded first as a dependency).
    /// </summary>
    public T? ResolveReference<T>(string assetPath) where T : class => ResolveReference(assetPath, typeof(T)) as T;

    /// <inheritdoc cref="ResolveReference{T}(string)"/>
    public object? ResolveReference(string assetPath, Type type)
    {
        var name = assetPath.ToLowerInvariant();
        var holder = Bundle.Contains(name) ? Bundle : AssetBundle.FindLoadedHolding(name);
        if (holder is null)
        {
            Log.Warning($"bundle {Bundle.Name}: asset {AssetName} references {assetPath}, which no loaded bundle holds");
            return null;
        }
        return holder.LoadAsset(name, type);
    }
}
