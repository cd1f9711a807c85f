using Vemo.Scripting;

namespace VemoApp;

/// <summary>The two settings that survive a reinstall of the resources; members absent from a file keep these defaults.</summary>
public sealed class ConfigGameData
{
    /// <summary>The update server's base URL, without a trailing "/".</summary>
    [LuaExposed]
    public string? FileServerURL { get; set; }

    /// <summary>The extraction version of the resources now in the data folder.</summary>
    [LuaExposed]
    public int FileUnzipVersion { get; set; }
}
