namespace Vemo.Content.Build;

/// <summary>What to build: the game source, the platform, the output folder and the deployment settings file.</summary>
public sealed record BuildOptions(string SourceDir, ContentPlatform Platform, string OutDir, string? DeploySettingsPath = null);
