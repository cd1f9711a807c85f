using System.Text.Json;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;

namespace Vemo.Sdk;

/// <summary>
/// Where the stand-ins put what a device would have sent (shares, WhatsApp messages): one JSON file per send in the
/// <c>outbox</c> folder of the persistent data folder, with any picture copied beside it. Main thread only.
/// </summary>
public sealed class Outbox
{
    public const string FolderName = "outbox";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    private readonly Func<string> _folder;

    public Outbox(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = () => folder;
    }

    private Outbox(Func<string> folder) => _folder = folder;

    /// <summary>The folder the sends go to.</summary>
    public string Folder => _folder();

    /// <summary>The outbox of whichever device is current when a send is written.</summary>
    public static Outbox OfCurrentDevice() => new(static () => Path.Combine(Device.Current.PersistentDataPath, FolderName));

    /// <summary>Writes one send and logs where it went; <paramref name="picturePath"/> (may be empty) is copied beside it.</summary>
    public string Write(string kind, IReadOnlyDictionary<string, string> fields, string picturePath = "")
    {
        var folder = Folder;
        Directory.CreateDirectory(folder);
        var stem = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{kind}-{Guid.NewGuid().ToString("N")[..6]}";
        var record = new Dictionary<string, string>(fields) { ["kind"] = kind };
        if (picturePath.Length > 0)
        {
            var copy = Path.Combine(folder, stem + Path.GetExtension(picturePath));
            File.Copy(picturePath, copy, overwrite: true);
            record["picture"] = Path.GetFileName(copy);
        }
        var path = Path.Combine(folder, stem + ".json");
        File.WriteAllText(path, JsonSerializer.Serialize(record, Options));
        Log.Info($"outbox: {kind} written to {path}");
        return path;
    }
}
