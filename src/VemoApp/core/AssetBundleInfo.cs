using Vemo.Engine.Bundles;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>A loaded bundle and how many loads share it; the bundle manager counts, the scripts may read and write.</summary>
public sealed class AssetBundleInfo(AssetBundle assetBundle)
{
    [LuaExposed]
    public AssetBundle m_AssetBundle = assetBundle;

    /// <summary>0 when the record is made; signed, so an unbalanced release shows as a negative count.</summary>
    [LuaExposed]
    public int m_ReferencedCount;
}
