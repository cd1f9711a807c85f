/*
 * Covers publishing a built package: copying it below a base path, signing its file list and
 * handling the signing keys. The constructor makes a sample tree and a key pair, keeping the
 * private key's path and the public key's text. Build must run before Publish, which reads the
 * build's output folder and writes to a separate cdn folder in the same tree. Signatures are then
 * checked with the public key alone.
 */
using Vemo.Content.Build;
using Vemo.Content.Publish;

namespace Vemo.Content.Tests;

public sealed class PublishTests : IDisposable
{
    private readonly SourceTree _tree = new();
    private readonly string _key;
    private readonly string _publicKey;

    public PublishTests()
    {
        // The keys folder does not exist yet, so Generate has to create it.
        _key = Path.Combine(_tree.Root, "keys", "signing.pem");
        _publicKey = SigningKeys.Generate(_key, overwrite: false);
    }

    public void Dispose() => _tree.Dispose();

    private BuildResult Build() =>
        ContentBuilder.Build(new BuildOptions(_tree.Game, ContentPlatform.Android, _tree.Out()), new NullProgress());

    private PublishResult Publish(string basePath = "/40") =>
        ContentPublisher.Publish(new PublishOptions(_tree.Out(), _tree.Out("cdn"), basePath, _key), new NullProgress());

    [Fact]
    public void Published_layout_holds_the_list_every_file_and_a_signature_that_fails_on_a_changed_byte()
    {
        var build = Build();
        var result = Publish();
        // The leading slash of "/40" does not make the path absolute: the files land in
        // cdn/40/AndroidStreamingAssets.
        var dir = Path.Combine(_tree.Out("cdn"), "40", "AndroidStreamingAssets");
        Assert.Equal([dir], result.PlatformDirs);

        var list = File.ReadAllBytes(Path.Combine(dir, "files.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(build.PlatformDir, "files.txt")), list);
        // Path.Combine would drop dir if entry.Path were rooted, so this relies on the parsed path
        // having no leading slash, although the list's lines begin with one.
        foreach (var entry in ResourceList.Parse(System.Text.Encoding.UTF8.GetString(list), "files.txt"))
            Assert.Equal(entry.Md5, FileDigest.Md5Hex(Path.Combine(dir, entry.Path)));

        var signature = File.ReadAllBytes(Path.Combine(dir, "files.txt.sig"));
        Assert.True(ResourceListSignature.Verify(list, signature, _publicKey, out _));
        // Samples positions across the list instead of testing all of them. A 705-byte list gives
        // a step of 100 and eight positions, 0 to 700. Max keeps the step at 1 for lists under 7
        // bytes, where the division gives 0 and the loop would not end.
        for (var i = 0; i < list.Length; i += Math.Max(1, list.Length / 7))
        {
            var changed = (byte[])list.Clone();
            // Flipping the lowest bit always changes the byte, and working on a clone leaves list
            // intact for the next round.
            changed[i] ^= 0x01;
            Assert.False(ResourceListSignature.Verify(changed, signature, _publicKey, out _), $"changed byte {i} still verified");
        }
        var otherKey = SigningKeys.Generate(Path.Combine(_tree.Root, "keys", "other.pem"), overwrite: false);
        Assert.False(ResourceListSignature.Verify(list, signature, otherKey, out _));
    }

    [Fact]
    public void A_list_that_does_not_match_its_files_is_not_published()
    {
        var build = Build();
        // Appending changes both length and digest of a bundle that files.txt already describes.
        File.AppendAllText(Path.Combine(build.PlatformDir, "ui_login"), "tampered");
        var e = Assert.Throws<ContentException>(() => Publish());
        Assert.Contains("ui_login", e.Message);
        Assert.False(Directory.Exists(Path.Combine(_tree.Out("cdn"), "40", "AndroidStreamingAssets")));
    }

    /// <summary>
    /// The first path climbs out of the root, the second names no folder below it, and the third
    /// stays inside but holds a dot segment.
    /// </summary>
    [Theory]
    [InlineData("/../outside")]
    [InlineData("/")]
    [InlineData("40/./x")]
    public void Base_paths_that_leave_the_root_are_refused(string basePath)
    {
        // Built first, so the exception cannot come from missing output.
        Build();
        Assert.Throws<ContentException>(() => Publish(basePath));
    }

    [Fact]
    public void Keys_are_owner_only_never_overwritten_silently_and_missing_keys_are_named()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_key));
        var before = File.ReadAllText(_key);
        Assert.Throws<ContentException>(() => SigningKeys.Generate(_key, overwrite: false));
        // The refusal must come before anything is written, or the old key would be lost.
        Assert.Equal(before, File.ReadAllText(_key));

        Build();
        var missing = Path.Combine(_tree.Root, "nokey.pem");
        var e = Assert.Throws<ContentException>(() =>
            ContentPublisher.Publish(new PublishOptions(_tree.Out(), _tree.Out("cdn"), "/40", missing), new NullProgress()));
        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public void The_public_key_goes_into_the_deployment_settings_keeping_the_rest()
    {
        var settingsFile = Path.Combine(_tree.Game, "vemo.deploy.json");
        SigningKeys.WritePublicKeyInto(settingsFile, _publicKey);
        var settings = DeploySettings.Load(settingsFile);
        Assert.Equal(_publicKey, settings.UpdateSigningPublicKey);
        // Reading back the cipher table shows that the key was merged into the existing settings
        // and did not replace them.
        Assert.Equal(SourceTree.CipherTableHex, settings.ScriptCipherTableHex);
    }
}
