/*
 * Checks how StandInSettings.Load turns a JSON file into outcomes, and that a value it can't read
 * raises an error naming the file. Each test writes its own temporary file first.
 */
using Vemo.Sdk.Ads;
using Vemo.Sdk.Apple;

namespace Vemo.Sdk.Tests;

public sealed class StandInSettingsTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "vemo-standins-" + Guid.NewGuid().ToString("N") + ".json");

    [Fact]
    public void OutcomesAreReadFromTheFileByTheirNames()
    {
        // The comment and the trailing comma are part of the test: the loader must accept both.
        File.WriteAllText(_path, """
            {
              // a player who cancels everything
              "facebookLogin": "cancelled",
              "appleCredentialState": "revoked",
              "adLoad": "noFill",
              "installedApps": [],
            }
            """);
        var settings = StandInSettings.Load(_path);

        Assert.Equal(SignInOutcome.Cancelled, settings.FacebookLogin);
        Assert.Equal(CredentialState.Revoked, settings.AppleCredentialState);
        Assert.Equal(AdLoadOutcome.NoFill, settings.AdLoad);
        Assert.Empty(settings.InstalledApps);
        // googleLogin isn't in the file, so it keeps its default.
        Assert.Equal(SignInOutcome.SignedIn, settings.GoogleLogin);
    }

    [Fact]
    public void ADamagedFileNamesItself()
    {
        File.WriteAllText(_path, "{ \"adLoad\": \"sometimes\" }");
        var error = Assert.Throws<InvalidDataException>(() => StandInSettings.Load(_path));
        Assert.Contains(_path, error.Message);
    }

    /// <summary>
    /// File.Delete does nothing when the file is missing.
    /// </summary>
    public void Dispose() => File.Delete(_path);
}
