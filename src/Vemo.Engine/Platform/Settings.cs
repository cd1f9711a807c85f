using System.Text.Json;
using System.Text.Json.Nodes;
using Vemo.Engine.Logging;

namespace Vemo.Engine.Platform;

/// <summary>
/// Persistent key-value settings: strings, integers and floats in one JSON file in the persistent data folder.
/// Every change is written at once, atomically (a temporary file renamed over the old one), so a crash leaves either
/// the old or the new file. Any thread may read and write.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    private static Settings? _current;

    // Written and read by any caller, only under _guard; the file is written under it too so writes keep their order.
    private readonly JsonObject _values;
    private readonly object _guard = new();

    private Settings(string filePath, JsonObject values)
    {
        FilePath = filePath;
        _values = values;
    }

    /// <summary>The settings of <see cref="Device.Current"/>'s persistent folder unless the start-up set others.</summary>
    public static Settings Current
    {
        get => Volatile.Read(ref _current) ?? Interlocked.CompareExchange(ref _current, Open(Device.Current.PersistentDataPath), null) ?? _current!;
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public string FilePath { get; }

    /// <summary>
    /// Loads the settings file of <paramref name="folder"/> (none yet: empty settings). A file that is not a JSON object
    /// is moved aside to <c>settings.json.corrupt</c> with a warning, and the settings start empty.
    /// </summary>
    public static Settings Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        return new Settings(path, Load(path));
    }

    public bool HasKey(string key)
    {
        lock (_guard)
            return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_guard)
            return _values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_guard)
            return _values[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_guard)
            return _values[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) ? (float)d : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? throw new ArgumentNullException(nameof(value))));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"setting '{key}' must be a finite number");
        Set(key, JsonValue.Create((double)value));
    }

    public void DeleteKey(string key)
    {
        lock (_guard)
        {
            if (_values.Remove(key))
                Write();
        }
    }

    public void DeleteAll()
    {
        lock (_guard)
        {
            _values.Clear();
            Write();
        }
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_guard)
        {
            _values[key] = value;
            Write();
        }
    }

    private void Write()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, Json.Format(_values, pretty: true));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write settings file {FilePath}: {e.Message}", e);
        }
    }

    private static JsonObject Load(string path)
    {
        if (!File.Exists(path))
            return new JsonObject();
        try
        {
            if (Json.Parse(File.ReadAllText(path)) is JsonObject values)
                return values;
        }
        catch (JsonException e)
        {
            Log.Warning($"settings file {path} is not valid JSON ({e.Message})");
        }
        var aside = path + ".corrupt";
        Log.Warning($"settings file {path} is not a JSON object; moved to {aside}, starting with empty settings");
        File.Move(path, aside, overwrite: true);
        return new JsonObject();
    }
}
