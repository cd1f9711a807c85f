using Vemo.Engine.Logging;

namespace VemoApp;

/// <summary>
/// Maps a project asset path to the short name of the bundle that holds it: every first-level folder under one of
/// the six roots is one bundle. The content builder names bundles with this same rule, so loader and builder agree.
/// </summary>
public static class PackRule
{
    public static readonly string UIPath = "Assets/AssetBundleRes/ui/";
    public static readonly string ScenePath = "Assets/AssetBundleRes/scene/";
    public static readonly string SoundPath = "Assets/AssetBundleRes/sound/";
    public static readonly string EffectPath = "Assets/AssetBundleRes/effect/";
    public static readonly string NPCPath = "Assets/AssetBundleRes/npc/";
    public static readonly string MonsterPath = "Assets/AssetBundleRes/monster/";

    /// <summary>The roots in the order they are tried, each with its bundle-name prefix.</summary>
    public static readonly IReadOnlyList<(string Root, string Prefix)> Roots =
    [
        (UIPath, "ui_"),
        (ScenePath, "scene_"),
        (SoundPath, "sound_"),
        (EffectPath, "effect_"),
        (NPCPath, "npc_"),
        (MonsterPath, "monster_"),
    ];

    /// <summary>The bundle name for <paramref name="path"/>, or the empty string (with an error line) when no root holds it.</summary>
    public static string PathToAssetBundleName(string path)
    {
        if (TryPathToAssetBundleName(path, out var name))
            return name;
        Log.Error("PackRule:PathToAssetBundleName : cannot find ab name : " + path.Replace('\\', '/'));
        return string.Empty;
    }

    /// <summary>The same rule without the error line, for callers that report outside paths themselves.</summary>
    public static bool TryPathToAssetBundleName(string path, out string name)
    {
        var normalized = path.Replace('\\', '/');
        foreach (var (root, prefix) in Roots)
        {
            if (!normalized.StartsWith(root, StringComparison.Ordinal))
                continue;
            var rest = normalized[root.Length..];
            var slash = rest.IndexOf('/');
            name = prefix + (slash < 0 ? rest : rest[..slash]);
            return true;
        }
        name = string.Empty;
        return false;
    }
}
