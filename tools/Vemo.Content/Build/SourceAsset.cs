namespace Vemo.Content.Build;

/// <summary>One asset of the source tree: its project path ("Assets/..."), file, stored type, bundle and the asset paths it names.</summary>
public sealed record SourceAsset(string AssetPath, string File, string Type, string Bundle, IReadOnlyList<string> References)
{
    public string Key => AssetPath.ToLowerInvariant();
}
