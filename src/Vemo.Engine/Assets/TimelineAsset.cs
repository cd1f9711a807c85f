using System.Text.Json.Nodes;

namespace Vemo.Engine.Assets;

/// <summary>A timeline (playable) document from a bundle: tracks and clips as JSON that the scripts drive.</summary>
public class TimelineAsset(string name, JsonObject document)
{
    public string Name { get; } = name;

    public JsonObject Document { get; } = document;

    /// <summary>Seconds, from the document's "duration"; 0 when it names none.</summary>
    public double Duration => Document["duration"]?.GetValue<double>() ?? 0;

    public override string ToString() => Name;
}
