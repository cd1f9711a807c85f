namespace Vemo.Engine.Platform;

/// <summary>What a <see cref="Device"/> is built from; unset folders take the defaults of the platform profile.</summary>
public sealed record DeviceOptions
{
    public DevicePlatform Platform { get; init; } = DevicePlatform.Android;

    /// <summary>The persistent data folder; default <c>$XDG_DATA_HOME/vemo</c> (the user's local data folder).</summary>
    public string? DataRoot { get; init; }

    /// <summary>The folder of the executable; default the application's base folder.</summary>
    public string? ApplicationFolder { get; init; }

    /// <summary>The repository the editor profiles run from; default the nearest folder up holding <c>Vemo.slnx</c>.</summary>
    public string? RepositoryRoot { get; init; }

    /// <summary>The application package of the Android profile; default <c>VemoApp.pkg</c> in the application folder.</summary>
    public string? PackagePath { get; init; }
}
