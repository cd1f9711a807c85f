namespace Vemo.Content.Build;

/// <summary>
/// What to build: the game source, the platform, the output folder, the deployment settings file, and optionally a
/// folder of <c>.proto</c> files compiled into the descriptor set scripts load.
/// </summary>
public sealed record BuildOptions(string SourceDir, ContentPlatform Platform, string OutDir, string? DeploySettingsPath = null, string? ProtosDir = null);
