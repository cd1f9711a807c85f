using Vemo.Content;
using Vemo.Content.Publish;
using Vemo.Desktop;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.EndToEnd.Tests;

/// <summary>
/// The repository's sample game built for Android in a temporary folder, signed with a temporary key, and served by
/// the development update server on a free loopback port; plus, on request, a second server whose content differs
/// in one bundle. Shared by the tests of one class; removed at the end.
/// </summary>
public sealed class SampleGame : IAsyncLifetime
{
    /// <summary>The bundle that changes in the second server's content: the login screen's art.</summary>
    public const string ChangedBundle = "ui_login";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "vemo-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly List<LocalUpdateServer> _servers = new();
    private readonly Dictionary<ContentPlatform, string> _updateUrls = new();
    private string? _changedUpdateUrl;

    /// <summary>The changed bundle as the second server holds it; set by <see cref="ChangedUpdateUrlAsync"/>.</summary>
    public string ChangedBundleFile { get; private set; } = string.Empty;

    internal GameTree Tree { get; } = GameTree.Find() ?? throw new InvalidOperationException("the tests run inside the repository (no Vemo.slnx found above them)");

    internal PackagedContent Packaged { get; private set; } = null!;

    public string PublicKey { get; private set; } = string.Empty;

    /// <summary>The base URL of the server that serves exactly the packaged content.</summary>
    public string UpdateUrl { get; private set; } = string.Empty;

    public string KeyPath => Path.Combine(_root, "signing-key.pem");

    public string NewFolder(string name)
    {
        var path = Path.Combine(_root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    public async Task InitializeAsync()
    {
        PublicKey = SigningKeys.Generate(KeyPath, overwrite: false);
        Packaged = PackagedContent.Build(Tree.GameDir, ContentPlatform.Android, Path.Combine(_root, "packaged"), Tree.DeploySettingsPath);
        UpdateUrl = await ServeAsync(Packaged.OutDir, "server");
    }

    /// <summary>The base URL of a server serving the sample game built for <paramref name="platform"/>; built once per platform.</summary>
    public async Task<string> UpdateUrlForAsync(ContentPlatform platform)
    {
        if (platform == ContentPlatform.Android)
            return UpdateUrl;
        if (!_updateUrls.TryGetValue(platform, out var url))
        {
            var name = platform.ToString().ToLowerInvariant();
            var content = PackagedContent.Build(Tree.GameDir, platform, Path.Combine(_root, name + "-packaged"), Tree.DeploySettingsPath);
            _updateUrls[platform] = url = await ServeAsync(content.OutDir, name + "-server");
        }
        return url;
    }

    /// <summary>
    /// A server whose content is the sample game with one more, large image in the login bundle, so that one bundle
    /// (about 4 MB) differs from the packaged content. Built once.
    /// </summary>
    public async Task<string> ChangedUpdateUrlAsync()
    {
        if (_changedUpdateUrl is not null)
            return _changedUpdateUrl;
        var game = Path.Combine(_root, "changed-game");
        CopyFolder(Tree.GameDir, game);
        File.WriteAllBytes(Path.Combine(game, "Assets", "AssetBundleRes", "ui", "login", "backdrop.png"), NoiseImage(1024, 1024));
        var changed = PackagedContent.Build(game, ContentPlatform.Android, Path.Combine(_root, "changed-packaged"), Tree.DeploySettingsPath);
        ChangedBundleFile = Path.Combine(changed.OutDir, PlatformFolders.FolderName(ContentPlatform.Android), ChangedBundle);
        _changedUpdateUrl = await ServeAsync(changed.OutDir, "changed-server");
        return _changedUpdateUrl;
    }

    public async Task DisposeAsync()
    {
        foreach (var server in _servers)
            await server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open must not fail the run that made it.
        }
    }

    private async Task<string> ServeAsync(string buildDir, string name)
    {
        var server = await LocalUpdateServer.StartAsync(buildDir, Path.Combine(_root, name), LocalUpdateServer.DefaultBasePath, 0, KeyPath)
            ?? throw new InvalidOperationException("the update server could not listen on a free loopback port");
        _servers.Add(server);
        return server.UpdateBaseUrl;
    }

    // Random pixels do not compress, so the bundle keeps the image's full size.
    private static byte[] NoiseImage(int width, int height)
    {
        var random = new Random(7);
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        var texture = new Texture2D(width, height);
        texture.SetPixels(pixels);
        return texture.EncodeToPng();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
