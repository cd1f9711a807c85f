/*
 * Writes material and text files under a temporary project and checks how SourceAssetTree turns
 * them into bundles: names, dependency order, cycle errors and opening. Each test first writes its
 * files, then builds the tree on the project root and queries it. Bundles opened on the way land
 * in the global AssetBundle list, so Dispose has to clear them out.
 */
using Vemo.Engine.Assets;
using Vemo.Engine.Bundles;
using Vemo.Engine.Bundles.Development;

namespace Vemo.Engine.Tests.Bundles;

public sealed class SourceAssetTreeTests : IDisposable
{
    private readonly TempFolder _project = new();

    public void Dispose()
    {
        // The loaded list is process-wide, so only bundles located inside this project are
        // unloaded, and that happens before their folder goes.
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Location.Contains(_project.Path, StringComparison.Ordinal)))
            bundle.Unload(true);
        _project.Dispose();
    }

    private void Write(string assetPath, string text)
    {
        var file = _project.File(assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Builds a material that names the given paths as textures; with no paths the array is empty,
    /// which makes a leaf.
    /// </summary>
    private static string Referencing(params string[] assetPaths) =>
        $$"""{ "shader": "UI/Default", "textures": [{{string.Join(", ", assetPaths.Select(p => $"\"{p}\""))}}] }""";

    [Fact]
    public void DependenciesFollowReferencesTransitivelyNeedsFirstAndACycleIsNamed()
    {
        // This material also lists itself, and the self-reference must not count as a cycle.
        Write("Assets/AssetBundleRes/ui/a/a.material.json", Referencing("Assets/AssetBundleRes/ui/b/b.material.json", "Assets/AssetBundleRes/ui/a/a.material.json"));
        Write("Assets/AssetBundleRes/ui/b/b.material.json", Referencing("Assets/AssetBundleRes/effect/Glow/c.material.json"));
        Write("Assets/AssetBundleRes/effect/Glow/c.material.json", Referencing());
        Write("Assets/AssetBundleRes/ui/x/x.material.json", Referencing("Assets/AssetBundleRes/ui/y/y.material.json"));
        Write("Assets/AssetBundleRes/ui/y/y.material.json", Referencing("Assets/AssetBundleRes/ui/x/x.material.json"));
        var tree = new SourceAssetTree(_project.Path);

        // ui_a needs ui_b, which needs effect_glow, so the deepest need comes first and ui_a
        // itself is left out.
        Assert.Equal(["effect_glow", "ui_b"], tree.GetAllDependencies("ui_a"));
        Assert.Empty(tree.GetAllDependencies("effect_glow"));
        var cycle = Assert.Throws<InvalidDataException>(() => tree.GetAllDependencies("ui_x"));
        Assert.Equal("bundles depend on each other in a cycle: ui_x -> ui_y -> ui_x", cycle.Message);
    }

    [Fact]
    public void AFileStraightUnderARootIsABundleOfItsOwnAndAnUnknownKindFailsTheOpen()
    {
        Write("Assets/AssetBundleRes/ui/Notes.txt", "hello");
        Write("Assets/AssetBundleRes/ui/odd/model.fbx", "binary");
        var tree = new SourceAssetTree(_project.Path);

        // The bundle name joins root and file name in lower case and keeps the extension.
        var single = tree.Open("ui_notes.txt");
        Assert.Equal(["assets/assetbundleres/ui/notes.txt"], single.GetAllAssetNames());
        Assert.Equal("hello", (single.LoadAssetAsync<TextAsset>("Assets/AssetBundleRes/ui/Notes.txt").Asset as TextAsset)?.Text);
        var odd = Assert.Throws<InvalidDataException>(() => tree.Open("ui_odd"));
        Assert.EndsWith("model.fbx: unknown asset kind '.fbx'", odd.Message);
        // A failed open must leave no half-loaded bundle registered.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui_odd");
    }
}
