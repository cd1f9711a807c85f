/*
 * Checks how a bundle manifest answers dependency and hash queries, survives a JSON round trip and
 * reports faulty input. The query tests share one fixed manifest that contains a chain, a shared
 * dependency and a cycle, so changing an entry can alter the expected results of several tests.
 */
using Vemo.Engine.Bundles;

namespace Vemo.Engine.Tests.Bundles;

public class AssetBundleManifestTests
{
    /// <summary>
    /// The two loop bundles need each other, so a walk that did not remember visited bundles would
    /// never end.
    /// </summary>
    private static readonly AssetBundleManifest Manifest = new(
    [
        new ManifestBundle("ui_common", [], new string('1', 32)),
        new ManifestBundle("ui_theme", ["ui_common"], new string('2', 32)),
        new ManifestBundle("ui_login", ["ui_theme", "sound_common"], new string('3', 32)),
        new ManifestBundle("sound_common", ["ui_common"], new string('4', 32)),
        new ManifestBundle("loop_a", ["loop_b"], new string('5', 32)),
        new ManifestBundle("loop_b", ["loop_a"], new string('6', 32)),
    ]);

    /// <summary>
    /// For ui_login the walk enters ui_theme, lists its need ui_common first, then ui_theme, then
    /// sound_common, whose ui_common is already listed. A cycle leaves out the bundle asked about,
    /// and an unknown name gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("ui_common", new string[0])]
    [InlineData("ui_theme", new[] { "ui_common" })]
    [InlineData("ui_login", new[] { "ui_common", "ui_theme", "sound_common" })]
    [InlineData("loop_a", new[] { "loop_b" })]
    [InlineData("unknown", new string[0])]
    public void All_dependencies_are_transitive_each_once_needs_first(string bundle, string[] expected) =>
        Assert.Equal(expected, Manifest.GetAllDependencies(bundle));

    [Fact]
    public void Round_trips_through_json_keeping_order_and_hashes()
    {
        var again = AssetBundleManifest.Parse(Manifest.ToJson(), "test");
        Assert.Equal(["ui_common", "ui_theme", "ui_login", "sound_common", "loop_a", "loop_b"], again.GetAllAssetBundles());
        Assert.Equal(new string('3', 32), again.GetAssetBundleHash("ui_login"));
        // An unknown bundle gets the zero hash instead of an exception.
        Assert.Equal(BundleFormat.ZeroHash, again.GetAssetBundleHash("nope"));
        Assert.Equal(["ui_theme", "sound_common"], again.GetDirectDependencies("ui_login"));
    }

    /// <summary>
    /// The last row is broken JSON, the others are valid JSON with wrong content; both kinds must
    /// end in the same exception type.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a", "hash": "xyz" } ] }""", "not 32 hexadecimal digits")]
    [InlineData("""{ "bundles": [ { "hash": "00000000000000000000000000000000" } ] }""", "no name")]
    [InlineData("""{ "nothing": 1 }""", "no bundles list")]
    [InlineData("""[1""", "manifest of m.json")]
    public void Faulty_manifests_name_the_source_and_the_fault(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse(json, "m.json"));
        Assert.Contains("m.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
