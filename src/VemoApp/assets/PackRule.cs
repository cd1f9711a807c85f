using Vemo.Engine.Logging;
using Vemo.Formats;

namespace VemoApp;

/// <summary>
/// Maps a project asset path to the short name of the bundle that holds it (<see cref="BundleNameRule"/>, which the
/// content builder names bundles with, so loader and builder agree).
/// </summary>
public static class PackRule
{
    public static readonly string UIPath = BundleNameRule.UIPath;
    public static readonly string ScenePath = BundleNameRule.ScenePath;
    public static readonly string SoundPath = BundleNameRule.SoundPath;
    public static readonly string EffectPath = BundleNameRule.EffectPath;
    public static readonly string NPCPath = BundleNameRule.NPCPath;
    public static readonly string MonsterPath = BundleNameRule.MonsterPath;

    /// <summary>The roots in the order they are tried, each with its bundle-name prefix.</summary>
    public static IReadOnlyList<(string Root, string Prefix)> Roots => BundleNameRule.Roots;

    /// <summary>The bundle name for <paramref name="path"/>, or the empty string (with an error line) when no root holds it.</summary>
    public static string PathToAssetBundleName(string path)
    {
        if (TryPathToAssetBundleName(path, out var name))
            return name;
        Log.Error("PackRule:PathToAssetBundleName : cannot find ab name : " + path.Replace('\\', '/'));
        return string.Empty;
    }

    /// <summary>The same rule without the error line, for callers that report outside paths themselves.</summary>
    public static bool TryPathToAssetBundleName(string path, out string name) => BundleNameRule.TryBundleName(path, out name);
}
