namespace Vemo.Formats;

/// <summary>
/// Maps a project asset path to the short name of the bundle that holds it: every first-level folder under one of
/// the six roots is one bundle. The content builder names bundles and the host looks them up with this one rule.
/// </summary>
public static class BundleNameRule
{
    public const string UIPath = "Assets/AssetBundleRes/ui/";
    public const string ScenePath = "Assets/AssetBundleRes/scene/";
    public const string SoundPath = "Assets/AssetBundleRes/sound/";
    public const string EffectPath = "Assets/AssetBundleRes/effect/";
    public const string NPCPath = "Assets/AssetBundleRes/npc/";
    public const string MonsterPath = "Assets/AssetBundleRes/monster/";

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

    /// <summary>The bundle name for <paramref name="path"/>; false when no root holds it.</summary>
    public static bool TryBundleName(string path, out string name)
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
