using System.Text;
using System.Text.Json;
using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The game configuration file beside the data folder (so the wipe before an extraction leaves it alone): the update
/// server's base URL and the extraction version. Main thread only.
/// </summary>
public sealed class ConfigGame
{
    private static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true };

    private static ConfigGame? instance;

    private bool isLoaded;

    private ConfigGame()
    {
        FilePath = (AppConfig.DataPath + "../config_" + AppConfig.AppName.ToLowerInvariant() + ".json").Trim();
        Log.Info("init config game : " + FilePath);
    }

    /// <summary>Full path of the file; empty until the instance is created.</summary>
    [LuaExposed]
    public static string FilePath { get; set; } = string.Empty;

    [LuaExposed]
    public ConfigGameData Data { get; set; } = new();

    /// <summary>The one instance, created on first use; needs <see cref="AppConfig.Init"/> to have run (the path uses the data folder).</summary>
    [LuaExposed]
    public static ConfigGame GetInstance() => instance ??= new ConfigGame();

    /// <summary>Reads the file, or creates it with the default record when there is none. Always true.</summary>
    [LuaExposed]
    public bool Load()
    {
        isLoaded = true;
        var exists = File.Exists(FilePath);
        Log.Info("Config Game FilePath : " + FilePath + " isexist:" + exists);
        if (!exists)
        {
            Data = DefaultRecord();
            Save();
            return true;
        }
        var text = File.ReadAllText(FilePath, Encoding.UTF8);
        var parsed = Parse(text, out var problem);
        if (parsed is null)
        {
            // Start-up must go on: the defaults serve this run and the next Save rewrites the file.
            Log.Error("config file " + FilePath + " is unreadable (" + problem + "); using the default record");
            Data = DefaultRecord();
            return true;
        }
        Data = parsed;
        Log.Info("Data : " + Data.FileServerURL + "  json:" + text);
        return true;
    }

    /// <summary>Writes <see cref="Data"/> as the whole file; refused before <see cref="Load"/>.</summary>
    [LuaExposed]
    public void Save()
    {
        if (!isLoaded)
        {
            Log.Error("has not loaded!");
            return;
        }
        var json = JsonSerializer.Serialize(Data, Pretty);
        Log.Info("Config Game Save : " + json);
        File.WriteAllText(FilePath, json, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    /// <summary>Forgets the instance and its path, as a new process would start; the running host never calls it.</summary>
    internal static void Reset()
    {
        instance = null;
        FilePath = string.Empty;
    }

    private static ConfigGameData DefaultRecord() => new() { FileServerURL = AppConfig.Deployment.UpdateBaseUrl, FileUnzipVersion = 1 };

    private static ConfigGameData? Parse(string text, out string problem)
    {
        try
        {
            var data = JsonSerializer.Deserialize<ConfigGameData>(text);
            problem = data is null ? "the file holds null" : string.Empty;
            return data;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
