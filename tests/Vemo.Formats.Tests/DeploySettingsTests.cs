/*
 * Checks what DeploySettings.Parse yields for absent and explicit settings, and that its refusal
 * names both the bad setting and the source label given as the second argument.
 */
namespace Vemo.Formats.Tests;

public class DeploySettingsTests
{
    [Fact]
    public void UnsignedUpdatesAreOffAndTheListCapIsSixteenMebibytesUnlessTheFileSaysOtherwise()
    {
        var defaults = DeploySettings.Parse("{}", "empty");
        var set = DeploySettings.Parse("""{ "allowUnsignedUpdates": true, "maxResourceListBytes": 4096 }""", "set");

        Assert.False(defaults.AllowUnsignedUpdates);
        Assert.Equal(16 * 1024 * 1024, defaults.MaxResourceListBytes);
        Assert.True(set.AllowUnsignedUpdates);
        Assert.Equal(4096, set.MaxResourceListBytes);
        // Writing, parsing and writing again must give identical JSON text.
        Assert.Equal(set.ToJson(), DeploySettings.Parse(set.ToJson(), "round trip").ToJson());
    }

    [Fact]
    public void ACapThatIsNotPositiveIsRefusedNamingTheFile()
    {
        // Zero is the edge case, the largest value the cap refuses.
        var e = Assert.Throws<InvalidDataException>(() => DeploySettings.Parse("""{ "maxResourceListBytes": 0 }""", "game/vemo.deploy.json"));
        Assert.Contains("game/vemo.deploy.json", e.Message);
        Assert.Contains("maxResourceListBytes", e.Message);
    }
}
