/*
 * Checks how asset paths turn into bundle names: a path under a known root gives the root's
 * prefix, an underscore and the next path segment, and other paths give an empty string plus one
 * error line. Each test opens a LogLines before the call, which keeps only lines raised on its own
 * thread.
 */
using Vemo.Engine.Logging;

namespace VemoApp.Tests.Assets;

public class PackRuleTests
{
    /// <summary>
    /// The segment after the root is used whatever it is: a file directly under ui keeps its
    /// extension, and npc/ with nothing behind it gives npc_.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetBundleRes/ui/login/bg.png", "ui_login")]
    [InlineData("Assets/AssetBundleRes/effect/hit/spark.png", "effect_hit")]
    [InlineData("Assets/AssetBundleRes/scene/Board/deep/er/x.template.json", "scene_Board")]
    [InlineData(@"Assets\AssetBundleRes\sound\bgm\main.ogg", "sound_bgm")]
    [InlineData("Assets/AssetBundleRes/ui/Common.png", "ui_Common.png")]
    [InlineData("Assets/AssetBundleRes/npc/", "npc_")]
    [InlineData("Assets/AssetBundleRes/monster/orc/a.png", "monster_orc")]
    public void Maps_paths_under_a_root_to_prefix_and_first_folder(string path, string expected)
    {
        using var log = new LogLines();
        Assert.Equal(expected, PackRule.PathToAssetBundleName(path));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Roots match by case and by whole folder name, so monsters does not pass as monster.
    /// </summary>
    [Theory]
    [InlineData("assets/assetbundleres/ui/login/x.png", "assets/assetbundleres/ui/login/x.png")]
    [InlineData("Assets/AssetBundleRes/monsters/a/b.png", "Assets/AssetBundleRes/monsters/a/b.png")]
    [InlineData("Assets/AssetBundleRes/fonts/main.ttf", "Assets/AssetBundleRes/fonts/main.ttf")]
    [InlineData(@"Assets\Other\x.png", "Assets/Other/x.png")]
    public void Paths_outside_the_roots_yield_empty_with_an_error_line(string path, string logged)
    {
        using var log = new LogLines();
        Assert.Equal(string.Empty, PackRule.PathToAssetBundleName(path));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Equal("PackRule:PathToAssetBundleName : cannot find ab name : " + logged, line.Text);
    }
}
