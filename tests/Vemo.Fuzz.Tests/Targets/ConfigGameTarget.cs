/*
 * Writes each input to a configuration file in a private temporary folder and loads it through the
 * ConfigGame singleton.
 */
using System.Text;
using CsCheck;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>The game configuration file: read, or replaced by the default record; loading never fails.</summary>
internal sealed class ConfigGameTarget : IFuzzTarget, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vemo-fuzz-config-").FullName;

    public string Name => "game configuration";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(Encoding.UTF8.GetBytes("""{ "FileServerURL": "http://other:8080/7", "FileUnzipVersion": 3 }"""));

    public bool Run(byte[] input)
    {
        // Static state is reset first so that no input sees the last one's data; FilePath must be
        // set before Load.
        ConfigGame.Reset();
        var config = ConfigGame.GetInstance();
        ConfigGame.FilePath = Path.Combine(_folder, "config_vemoapp.json");
        File.WriteAllBytes(ConfigGame.FilePath, input);
        // Bad content must still load, so a false result is a fault rather than a refusal.
        if (!config.Load())
            throw new InvalidOperationException("loading the configuration reported failure");
        return config.Data is not null;
    }

    public long MemoryBound(byte[] input) => 256L * input.Length + (1 << 20);

    public void Dispose()
    {
        ConfigGame.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}
