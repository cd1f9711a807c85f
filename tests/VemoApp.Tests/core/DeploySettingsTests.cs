/*
 * Pins how DeploySettings reads its JSON, from the game's own settings file down to texts with a
 * single fault. The first test goes through the disk with Load, finding the file from the
 * repository root. The others hand text straight to Parse, together with a source name that error
 * messages must repeat.
 */
namespace VemoApp.Tests.Core;

public class DeploySettingsTests
{
    [Fact]
    public void The_game_settings_file_loads_with_the_defaults_the_host_expects()
    {
        var path = Path.Combine(RepositoryRoot(), "game", DeploySettings.FileName);
        var settings = DeploySettings.Load(path);
        Assert.Equal("http://127.0.0.1:9000/40", settings.UpdateBaseUrl);
        Assert.Equal(string.Empty, settings.ZipPassword);
        Assert.Equal(8, settings.ScriptCipherTable!.Length);
    }

    [Fact]
    public void Missing_members_take_defaults_and_the_table_round_trips()
    {
        var settings = DeploySettings.Parse("""{ "scriptCipherTable": "0102030405060708" }""", "inline");
        Assert.Equal(DeploySettings.DefaultUpdateBaseUrl, settings.UpdateBaseUrl);
        var again = DeploySettings.Parse(settings.ToJson(), "again");
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, again.ScriptCipherTable);
    }

    /// <summary>
    /// The last row is JSON that breaks off after a colon. It expects just the source name, so the
    /// JSON parser's own wording is not pinned.
    /// </summary>
    [Theory]
    [InlineData("""{ "scriptCipherTable": "0102" }""", "16 hexadecimal digits")]
    [InlineData("""{ "scriptEncryption": true }""", "scriptCipherTable is missing")]
    [InlineData("""{ "updateBaseUrl": "ftp://x/40" }""", "not an http or https URL")]
    [InlineData("""{ "updateBaseUrl": "http://x/40/" }""", "must not end with '/'")]
    [InlineData("""{ "updateSigningPublicKey": "not base64!" }""", "not base64")]
    [InlineData("""{ "scriptEncryption": """, "deploy.json")]
    public void Faulty_settings_name_the_file_and_the_fault(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => DeploySettings.Parse(json, "deploy.json"));
        Assert.Contains("deploy.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries until a folder holds Vemo.slnx. Above the topmost folder
        // Parent is null, which ends the loop and becomes the exception below.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vemo.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
