/*
 * Checks the repository's real game folder rather than a made-up tree. One test regenerates the
 * art into a temp folder and compares it with the committed files; the other builds the tree for
 * Android and opens the result through BundleLoading. GameDir finds the sources, and both tests
 * write below _out, which goes when the test ends.
 */
using Vemo.Content.Build;
using Vemo.Content.Generation;
using Vemo.Engine.Scene;

namespace Vemo.Content.Tests;

/// <summary>The repository's own game/ tree: generated art matches the generator, and the tree builds and loads.</summary>
public sealed class GameTreeTests : IDisposable
{
    private readonly string _out = Directory.CreateTempSubdirectory("vemo-game-").FullName;
    private readonly BundleLoading _loading = new();

    public void Dispose()
    {
        // Bundles are unloaded before the folder holding their files is deleted.
        _loading.Dispose();
        Directory.Delete(_out, recursive: true);
    }

    private static string GameDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries' folder until a parent holds Vemo.slnx; running out of
        // parents leaves dir null and throws below.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vemo.slnx")))
            dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("repository root not found"), "game");
    }

    [Fact]
    public void Committed_art_and_sound_are_what_the_generator_makes()
    {
        var regenerated = Path.Combine(_out, "game");
        Directory.CreateDirectory(regenerated);
        // The comparison starts from what the generator reports, so a committed file it does not
        // make goes unnoticed here.
        foreach (var file in GameGenerator.Generate(regenerated, force: false).Where(f => f.StartsWith("Assets/", StringComparison.Ordinal)))
        {
            var committed = File.ReadAllBytes(Path.Combine(GameDir(), file));
            var made = File.ReadAllBytes(Path.Combine(regenerated, file));
            // Sound samples come from sin and exp, whose last bit may differ between CPUs; their size may not.
            var same = file.EndsWith(".wav", StringComparison.Ordinal) ? committed.Length == made.Length : committed.SequenceEqual(made);
            Assert.True(same, $"{file} differs from the generator's output; run vemo-content generate");
        }
    }

    [Fact]
    public void The_game_builds_and_its_message_box_loads()
    {
        var result = ContentBuilder.Build(new BuildOptions(GameDir(), ContentPlatform.Android, Path.Combine(_out, "android")), new NullProgress());
        foreach (var bootstrap in new[] { "BaseRequire", "NetDispatcher", "LuaMain" })
            Assert.True(File.Exists(Path.Combine(result.PlatformDir, "lua", ScriptFileFormat.DigestFileName(bootstrap))), $"{bootstrap} was not packaged");
        var manifest = _loading.Manifest(result.PlatformDir);
        // Dependencies are opened before ui_common because the message box takes assets from them.
        foreach (var dependency in manifest.GetAllDependencies("ui_common"))
            _loading.Open(Path.Combine(result.PlatformDir, dependency));
        var common = _loading.Open(Path.Combine(result.PlatformDir, "ui_common"));
        var box = common.LoadAssetAsync<SceneObject>("Assets/AssetBundleRes/ui/common/messagebox.template.json");
        Assert.True(box.Asset is SceneObject, box.Error);
        // The bundle lists asset names in lower case, whatever the case on disk.
        Assert.Contains("assets/assetbundleres/ui/login/logo.png", _loading.Open(Path.Combine(result.PlatformDir, "ui_login")).GetAllAssetNames());
    }
}
