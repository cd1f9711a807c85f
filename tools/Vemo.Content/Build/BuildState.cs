using System.Text.Json;

namespace Vemo.Content.Build;

/// <summary>What the last build of an output folder was made from: per output file, the digest of its inputs.</summary>
internal sealed class BuildState
{
    public const string FileName = "build-state.json";
    private const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;

    public string Platform { get; set; } = string.Empty;

    /// <summary>Digest over everything below; equal means the output folder is up to date.</summary>
    public string Overall { get; set; } = string.Empty;

    public Dictionary<string, string> Outputs { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The state of an earlier build, or an empty one when there is none or it is unreadable.</summary>
    public static BuildState Read(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        if (!File.Exists(path))
            return new BuildState();
        try
        {
            var state = JsonSerializer.Deserialize<BuildState>(File.ReadAllText(path));
            return state is { Version: CurrentVersion } ? state : new BuildState();
        }
        catch (JsonException)
        {
            // A damaged state only costs a full rebuild.
            return new BuildState();
        }
    }

    public void Write(string outDir) =>
        File.WriteAllText(Path.Combine(outDir, FileName), JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
}
