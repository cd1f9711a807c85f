/*
 * Feeds mutations of a real settings file to DeploySettings.Parse, counting InvalidDataException
 * as a refusal.
 */
using System.Text;
using CsCheck;
using Vemo.Formats;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>The deployment settings file: parsed and checked, or refused naming the file.</summary>
internal sealed class DeploySettingsTarget : IFuzzTarget
{
    public string Name => "deployment settings";

    /// <summary>
    /// Needs vemo.deploy.json beside the test binaries.
    /// </summary>
    public Gen<byte[]> Inputs { get; } = Mutations.Of(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "vemo.deploy.json")));

    public bool Run(byte[] input)
    {
        try
        {
            // GetString replaces invalid UTF-8 instead of throwing, so noise still reaches the
            // parser.
            DeploySettings.Parse(Encoding.UTF8.GetString(input), "fuzz.deploy.json");
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
